/*
 * Checks NoiseProfile, which builds position and rotation offsets from sums of sine waves per
 * axis. The tests take profiles from Make, either the built-in shake or the hand-written Custom
 * one, and sample them over the times from Times. They cover bounds, smoothness, repeatability,
 * precision at far-off times and times that are not finite. Custom has few enough waves for its
 * values to be worked out by hand, so the exact formula is tested on it.
 */
using System.Numerics;
using Kiln;
using Kiln.CameraRig;
using Kiln.Hosting;

namespace Kiln.Tests.CameraRig;

public sealed class NoiseProfileTests
{
    /// <summary>
    /// Each wave lists amplitude, frequency and phase, the phase counted in cycles and zero when
    /// left out. The axes not set here must read exactly zero.
    /// </summary>
    private static NoiseProfile Custom() => new()
    {
        PositionX = [new(2f, 0.5f, 0.25f)],
        PositionY = [new(1f, 1f), new(0.5f, 3.3f, 0.1f)],
        RotationZ = [new(10f, 2f, 0.75f)],
    };

    public static TheoryData<string> Profiles => ["6D Shake", "custom"];

    private static NoiseProfile Make(string name) => name == "custom" ? Custom() : NoiseProfile.CreateSixDShake();

    /// <summary>
    /// Runs from about -3.66 to 36.55, so negative times are covered. The odd step keeps the
    /// samples from falling on the same points of each cycle.
    /// </summary>
    private static IEnumerable<float> Times()
    {
        for (int i = -500; i <= 5000; i++) yield return i * 0.00731f;
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Samples_stay_within_the_bounds(string name)
    {
        var noise = Make(name);
        var pb = noise.PositionBound;
        var rb = noise.RotationBound;
        foreach (float t in Times())
        {
            noise.GetSignal(t, out var p, out var r);
            Assert.True(MathF.Abs(p.X) <= pb.X + 1e-6f && MathF.Abs(p.Y) <= pb.Y + 1e-6f && MathF.Abs(p.Z) <= pb.Z + 1e-6f, $"position {p} at {t}");
            Assert.True(MathF.Abs(r.X) <= rb.X + 1e-4f && MathF.Abs(r.Y) <= rb.Y + 1e-4f && MathF.Abs(r.Z) <= rb.Z + 1e-4f, $"rotation {r} at {t}");
        }
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void The_position_signal_alone_is_the_signal_s_position_to_the_bit(string name)
    {
        var noise = Make(name);
        // The non-finite times are included so that both methods must treat them alike; the
        // comparison has no tolerance.
        foreach (float t in Times().Append(float.NaN).Append(float.PositiveInfinity))
        {
            noise.GetSignal(t, out var p, out _);
            Assert.Equal(p, noise.GetPositionSignal(t));
        }
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Close_times_give_close_values(string name)
    {
        var noise = Make(name);
        // The steepest a sum of sines can change: 2π · Σ |amplitude · frequency| per unit of time.
        var all = new[] { noise.PositionX, noise.PositionY, noise.PositionZ, noise.RotationX, noise.RotationY, noise.RotationZ };
        // One limit serves position and rotation, taken from the steepest axis. For Custom that is
        // RotationZ: 10 · 2 · 2π, about 126 per unit of time, or 0.126 per step of h.
        float slope = all.Max(ws => ws.Sum(w => MathF.Abs(w.Amplitude * w.Frequency))) * 2f * MathF.PI;
        const float h = 1e-3f;
        foreach (float t in Times())
        {
            noise.GetSignal(t, out var p0, out var r0);
            noise.GetSignal(t + h, out var p1, out var r1);
            float step = MathF.Max(MaxAbs(p1 - p0), MaxAbs(r1 - r0));
            // The extra 1% and the small constant leave room for single-precision rounding.
            Assert.True(step <= slope * h * 1.01f + 1e-5f, $"jump of {step} between {t} and {t + h}");
        }
    }

    [Fact]
    public void The_same_time_gives_the_same_values_in_any_instance()
    {
        var a = NoiseProfile.CreateSixDShake();
        var b = NoiseProfile.CreateSixDShake();
        foreach (float t in Times())
        {
            a.GetSignal(t, out var pa, out var ra);
            a.GetSignal(t, out var pa2, out var ra2);
            b.GetSignal(t, out var pb, out var rb);
            Assert.Equal(pa, pa2);
            Assert.Equal(ra, ra2);
            Assert.Equal(pa, pb);
            Assert.Equal(ra, rb);
        }
    }

    /// <summary>
    /// In the third row x is 2·sin(2π·0.375) = 1.414 and the first y wave is sin(2π·0.25) = 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]           // x: 2·sin(2π·0.25) = 2; y: sin 0 + 0.5·sin(2π·0.1)
    [InlineData(1f, -2f, 0f)]          // x: half a cycle later
    [InlineData(0.25f, 1.41421356f, 1f)]
    public void Waves_follow_amplitude_frequency_and_phase(float t, float x, float yFirstWave)
    {
        var noise = Custom();
        noise.GetSignal(t, out var p, out var r);
        Assert.Equal(x, p.X, 1e-4f);
        float ySecond = 0.5f * MathF.Sin(2f * MathF.PI * (3.3f * t + 0.1f));
        Assert.Equal(yFirstWave + ySecond, p.Y, 1e-4f);
        Assert.Equal(0f, p.Z);
        Assert.Equal(10f * MathF.Sin(2f * MathF.PI * (2f * t + 0.75f)), r.Z, 1e-3f);
        Assert.Equal(Vector2.Zero, new Vector2(r.X, r.Y));
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.6875f)]
    public void Long_times_keep_their_precision(float fraction)
    {
        // Whole frequencies repeat every unit of time, so far-off times (exact in single precision)
        // must give the early values.
        var noise = NoiseProfile.CreateSixDShake();
        noise.GetSignal(fraction, out var p0, out var r0);
        // Near 100000 single-precision numbers are 1/128 apart, and both fractions are multiples
        // of that, so the sum loses nothing and a difference comes from the profile alone.
        noise.GetSignal(100000f + fraction, out var p1, out var r1);
        Assert.True(MaxAbs(p1 - p0) < 1e-3f, $"{p0} vs {p1}");
        Assert.True(MaxAbs(r1 - r0) < 0.05f, $"{r0} vs {r1}");
    }

    [Fact]
    public void The_shake_starts_and_ends_at_rest_and_reads_clearly_in_between()
    {
        var noise = NoiseProfile.CreateSixDShake();
        foreach (float t in new[] { 0f, 1f })
        {
            noise.GetSignal(t, out var p, out var r);
            Assert.True(MaxAbs(p) < 1e-5f && MaxAbs(r) < 1e-4f, $"offset {p} {r} at {t}");
        }
        // Looks for the peak over one unit of time in 101 samples. The lower limit keeps the shake
        // visible and the upper one keeps it small.
        float largest = 0f;
        for (int i = 0; i <= 100; i++)
        {
            noise.GetSignal(i / 100f, out var p, out _);
            largest = MathF.Max(largest, p.Length());
        }
        Assert.InRange(largest, 0.04f, 0.1f);
        Assert.InRange(noise.PositionBound.Length(), 0.05f, 0.1f);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_time_that_is_not_a_number_reads_as_zero(float t)
    {
        // Zero here means time zero, not a zero offset: at t = 0 Custom gives x = 2 and a z
        // rotation of -10, so a profile that returned nothing would fail.
        var noise = Custom();
        noise.GetSignal(t, out var p, out var r);
        noise.GetSignal(0f, out var p0, out var r0);
        Assert.Equal(p0, p);
        Assert.Equal(r0, r);
    }

    /// <summary>
    /// A NaN component makes the result NaN, which fails the limit checks instead of slipping
    /// through.
    /// </summary>
    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
