using System.Numerics;

namespace Kiln.Animation;

/// <summary>
/// A keyframed motion of a skeleton: local rotations (and optionally local positions) of transforms named
/// by their path below the animator's object, over <see cref="Length"/> seconds. A looping clip starts
/// over at its end; any other holds its last frame. <see cref="RootMotion"/>, when set, is the
/// displacement of the whole figure since the start of the clip, in the animator's local axes.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<RotationCurve> _rotations = [];
    private readonly List<PositionCurve> _positions = [];

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="length"/> is negative or not finite.</exception>
    public AnimationClip(string name, float length, bool loop)
    {
        if (!float.IsFinite(length) || length < 0f) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip length is 0 seconds or more.");
        Name = name ?? "";
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<RotationCurve> RotationCurves => _rotations;

    public IReadOnlyList<PositionCurve> PositionCurves => _positions;

    public PositionCurve? RootMotion { get; private set; }

    /// <summary>Sets the rotation keys of the transform at <paramref name="path"/>, replacing earlier ones.</summary>
    public AnimationClip SetRotationCurve(string path, params RotationKey[] keys)
    {
        _rotations.RemoveAll(c => c.Path == path);
        _rotations.Add(new RotationCurve(path, keys));
        return this;
    }

    /// <summary>Sets the position keys of the transform at <paramref name="path"/>, replacing earlier ones.</summary>
    public AnimationClip SetPositionCurve(string path, params PositionKey[] keys)
    {
        _positions.RemoveAll(c => c.Path == path);
        _positions.Add(new PositionCurve(path, keys));
        return this;
    }

    /// <summary>Sets the figure's displacement since the clip's start (the first key is usually zero).</summary>
    public AnimationClip SetRootMotion(params PositionKey[] keys)
    {
        RootMotion = new PositionCurve("", keys);
        return this;
    }

    /// <summary>The time within the clip <paramref name="stateTime"/> seconds after it started: wrapped when looping, else held at the end.</summary>
    public float ClipTime(float stateTime)
    {
        if (Length <= 0f) return 0f;
        if (!Loop) return Math.Clamp(stateTime, 0f, Length);
        float t = stateTime % Length;
        return t < 0f ? t + Length : t;
    }

    /// <summary>The root displacement between two state times, counting the whole loops in between.</summary>
    public Vector3 RootMotionBetween(float fromStateTime, float toStateTime)
    {
        var curve = RootMotion;
        if (curve == null || Length <= 0f) return Vector3.Zero;
        var delta = curve.Evaluate(ClipTime(toStateTime)) - curve.Evaluate(ClipTime(fromStateTime));
        if (Loop)
        {
            float loops = MathF.Floor(toStateTime / Length) - MathF.Floor(fromStateTime / Length);
            delta += loops * (curve.Evaluate(Length) - curve.Evaluate(0f));
        }
        return delta;
    }

    public override string ToString() => $"AnimationClip {Name} ({Length} s{(Loop ? ", loop" : "")})";
}
