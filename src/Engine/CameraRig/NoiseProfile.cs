using System.Numerics;

namespace Kiln.CameraRig;

/// <summary>One sine wave of a noise channel: amplitude · sin(2π · (frequency · time + phase)).</summary>
/// <param name="Amplitude">Peak value: world units for position channels, degrees for rotation channels.</param>
/// <param name="Frequency">Cycles per unit of signal time (per second when sampled with seconds).</param>
/// <param name="Phase">Offset in cycles: 0.25 starts the wave a quarter period ahead.</param>
public readonly record struct NoiseWave(float Amplitude, float Frequency, float Phase = 0f);

/// <summary>
/// A smooth, bounded, deterministic shake signal: for each of the six channels (position x, y, z in
/// world units, rotation x, y, z in degrees) the sum of a few sine waves. Shared as an asset by
/// resource path; the profile holds no run-time state, so any number of users may sample it.
/// </summary>
public sealed class NoiseProfile
{
    public NoiseWave[] PositionX = [];
    public NoiseWave[] PositionY = [];
    public NoiseWave[] PositionZ = [];
    public NoiseWave[] RotationX = [];
    public NoiseWave[] RotationY = [];
    public NoiseWave[] RotationZ = [];

    /// <summary>
    /// Samples the signal at <paramref name="time"/> (any unit the caller keeps to; a non-finite time
    /// reads as 0). <paramref name="position"/> is an offset in world units, <paramref name="rotationEuler"/>
    /// an offset in Euler degrees. The same time always gives the same values.
    /// </summary>
    public void GetSignal(float time, out Vector3 position, out Vector3 rotationEuler)
    {
        double t = float.IsFinite(time) ? time : 0.0;
        position = new Vector3(Sum(PositionX, t), Sum(PositionY, t), Sum(PositionZ, t));
        rotationEuler = new Vector3(Sum(RotationX, t), Sum(RotationY, t), Sum(RotationZ, t));
    }

    /// <summary>The position part of <see cref="GetSignal"/> alone, the same values, for users that move and do not turn.</summary>
    public Vector3 GetPositionSignal(float time)
    {
        double t = float.IsFinite(time) ? time : 0.0;
        return new Vector3(Sum(PositionX, t), Sum(PositionY, t), Sum(PositionZ, t));
    }

    /// <summary>The largest position offset each axis can reach (the sum of its amplitudes), in world units.</summary>
    public Vector3 PositionBound => new(Bound(PositionX), Bound(PositionY), Bound(PositionZ));

    /// <summary>The largest rotation offset each axis can reach (the sum of its amplitudes), in degrees.</summary>
    public Vector3 RotationBound => new(Bound(RotationX), Bound(RotationY), Bound(RotationZ));

    /// <summary>
    /// The general-purpose shake: every channel moves, the position by at most about 0.1 units in all
    /// (0.065, 0.06 and 0.045 per axis) and the rotation by a few degrees. Its waves have whole
    /// frequencies and phases of 0 or half a cycle, so a shake sampled over times 0 to 1 starts and ends at rest.
    /// </summary>
    public static NoiseProfile CreateSixDShake() => new()
    {
        PositionX = [new(0.045f, 3f), new(0.020f, 7f)],
        PositionY = [new(0.040f, 4f, 0.5f), new(0.020f, 9f)],
        PositionZ = [new(0.030f, 5f), new(0.015f, 11f, 0.5f)],
        RotationX = [new(1.5f, 4f), new(0.5f, 10f)],
        RotationY = [new(1.5f, 3f, 0.5f), new(0.5f, 8f)],
        RotationZ = [new(2.0f, 5f), new(0.7f, 12f, 0.5f)],
    };

    private static float Sum(NoiseWave[] waves, double t)
    {
        double sum = 0;
        foreach (var w in waves)
        {
            // Only the fraction of a cycle matters; keeping the argument small keeps long times precise.
            double cycles = w.Frequency * t + w.Phase;
            cycles -= Math.Floor(cycles);
            sum += w.Amplitude * Math.Sin(2.0 * Math.PI * cycles);
        }
        return (float)sum;
    }

    private static float Bound(NoiseWave[] waves)
    {
        float sum = 0f;
        foreach (var w in waves) sum += MathF.Abs(w.Amplitude);
        return sum;
    }
}
