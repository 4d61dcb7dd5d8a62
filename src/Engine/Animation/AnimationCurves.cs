using System.Numerics;

namespace Kiln.Animation;

/// <summary>A bone's local rotation at a time in seconds from the start of the clip.</summary>
public readonly record struct RotationKey(float Time, Quaternion Value)
{
    /// <summary>A key from Euler angles in degrees (z, then x, then y).</summary>
    public static RotationKey Euler(float time, float x, float y, float z) => new(time, Rotations.FromEuler(x, y, z));
}

/// <summary>A local position at a time in seconds from the start of the clip.</summary>
public readonly record struct PositionKey(float Time, Vector3 Value);

/// <summary>Keys of one value of one transform, sorted by time, interpolated linearly (rotations spherically).</summary>
public abstract class AnimationCurve<T> where T : struct
{
    private readonly float[] _times;
    private readonly T[] _values;

    /// <exception cref="ArgumentException">No keys, or a time that is negative or not finite.</exception>
    protected AnimationCurve(string path, IEnumerable<(float Time, T Value)> keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        Path = path;
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        if (sorted.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        foreach (var k in sorted)
            if (!float.IsFinite(k.Time) || k.Time < 0f) throw new ArgumentException($"Key time {k.Time} is not a time in the clip.", nameof(keys));
        _times = sorted.Select(k => k.Time).ToArray();
        _values = sorted.Select(k => k.Value).ToArray();
        // The runtime makes its search helper for float arrays at the first search in the process. An
        // animator searches only when a time leaves the keys it read last (a loop starting over, say),
        // which may first happen in the middle of play: the first search is made here, with the clip.
        _ = Array.BinarySearch(_times, _times[0]);
    }

    /// <summary>The path of the transform below the animator's object ("" for the object itself).</summary>
    public string Path { get; }

    public int KeyCount => _times.Length;

    public float StartTime => _times[0];

    public float EndTime => _times[^1];

    /// <summary>The value at <paramref name="time"/> seconds: the first key's before it, the last key's after the last.</summary>
    public T Evaluate(float time)
    {
        var times = _times;
        if (!(time > times[0])) return _values[0];
        if (time >= times[^1]) return _values[^1];
        int hi = Array.BinarySearch(times, time);
        if (hi >= 0) return _values[hi];
        hi = ~hi;
        int lo = hi - 1;
        float span = times[hi] - times[lo];
        float t = span > 0f ? (time - times[lo]) / span : 1f;
        return Interpolate(lo, t);
    }

    /// <summary>
    /// <see cref="Evaluate(float)"/>, the same value, with <paramref name="key"/> as a guess of the key
    /// the time follows: a time that moves on a little each frame is found without a search. The key
    /// found is written back for the next call.
    /// </summary>
    public T Evaluate(float time, ref int key)
    {
        var times = _times;
        if (!(time > times[0])) return _values[0];
        if (time >= times[^1]) return _values[^1];
        int lo = key;
        // Strictly between two keys the search would find the same pair; on a key it returns that key's value.
        if ((uint)lo >= (uint)(times.Length - 1) || !(times[lo] < time && time < times[lo + 1]))
        {
            lo++;
            if ((uint)lo >= (uint)(times.Length - 1) || !(times[lo] < time && time < times[lo + 1]))
            {
                int hi = Array.BinarySearch(times, time);
                if (hi >= 0) return _values[hi];
                lo = ~hi - 1;
            }
        }
        key = lo;
        float span = times[lo + 1] - times[lo];
        float t = span > 0f ? (time - times[lo]) / span : 1f;
        return Interpolate(lo, t);
    }

    /// <summary>The keys' values, in time order.</summary>
    protected ReadOnlySpan<T> Values => _values;

    /// <summary>The value at <paramref name="t"/> (0 to 1) of the way from key <paramref name="segment"/> to the next.</summary>
    protected abstract T Interpolate(int segment, float t);
}

/// <summary>
/// Rotation keys, joined by <see cref="Quaternion.Slerp"/>: the same values to the bit, with what depends
/// only on the two keys of a segment (the angle between them, the inverse of its sine, the side) worked
/// out once per segment instead of at every evaluation.
/// </summary>
public sealed class RotationCurve : AnimationCurve<Quaternion>
{
    /// <summary>Per segment, the steps of <see cref="Quaternion.Slerp"/> that do not depend on the amount.</summary>
    private readonly SlerpSegment[] _segments;

    public RotationCurve(string path, IEnumerable<RotationKey> keys)
        : base(path, keys.Select(k => (k.Time, Rotations.NormalizeSafe(k.Value))))
    {
        var values = Values;
        _segments = new SlerpSegment[Math.Max(0, values.Length - 1)];
        for (int i = 0; i < _segments.Length; i++) _segments[i] = SlerpSegment.Between(values[i], values[i + 1]);
    }

    protected override Quaternion Interpolate(int segment, float t)
    {
        var values = Values;
        return _segments[segment].At(values[segment], values[segment + 1], t);
    }

    /// <summary>
    /// <see cref="Quaternion.Slerp"/> cut in two: <see cref="Between"/> takes the steps that depend only on
    /// the two rotations, <see cref="At"/> the rest, each as the library writes it.
    /// </summary>
    internal readonly record struct SlerpSegment(bool Near, float Sign, float Angle, float InverseSine)
    {
        public static SlerpSegment Between(Quaternion a, Quaternion b)
        {
            float cosine = Quaternion.Dot(a, b);
            float sign = 1f;
            if (cosine < 0f)
            {
                cosine = 0f - cosine;
                sign = -1f;
            }
            if (cosine > 0.999999f) return new SlerpSegment(true, sign, 0f, 0f);
            float angle = float.Acos(cosine);
            return new SlerpSegment(false, sign, angle, 1f / float.Sin(angle));
        }

        public Quaternion At(Quaternion a, Quaternion b, float amount)
        {
            float wa, wb;
            if (Near)
            {
                wa = 1f - amount;
                wb = amount * Sign;
            }
            else
            {
                wa = float.Sin((1f - amount) * Angle) * InverseSine;
                wb = float.Sin(amount * Angle) * InverseSine * Sign;
            }
            return a * wa + b * wb;
        }
    }
}

public sealed class PositionCurve(string path, IEnumerable<PositionKey> keys)
    : AnimationCurve<Vector3>(path, keys.Select(k => (k.Time, k.Value)))
{
    protected override Vector3 Interpolate(int segment, float t)
    {
        var values = Values;
        return Vector3.Lerp(values[segment], values[segment + 1], t);
    }
}
