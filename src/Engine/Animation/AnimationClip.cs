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
        _pose = null;
        return this;
    }

    /// <summary>Sets the position keys of the transform at <paramref name="path"/>, replacing earlier ones.</summary>
    public AnimationClip SetPositionCurve(string path, params PositionKey[] keys)
    {
        _positions.RemoveAll(c => c.Path == path);
        _positions.Add(new PositionCurve(path, keys));
        _pose = null;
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

    /// <summary>The values of the curves at the clip time last asked for; null after a curve changes.</summary>
    private Pose? _pose;

    /// <summary>
    /// Every curve's value at <paramref name="clipTime"/>, rotations then positions in curve order:
    /// worked out once for a time and kept until another time is asked for. Figures of one template that
    /// started walking in the same frame stand at the same time of the same clip frame after frame, so
    /// one of them works the pose out and the others read it. <paramref name="rotationKeys"/> and
    /// <paramref name="positionKeys"/> are the caller's guesses of the keys (see
    /// <see cref="AnimationCurve{T}.Evaluate(float, ref int)"/>), which find the same values faster.
    /// </summary>
    internal Pose PoseAt(float clipTime, int[] rotationKeys, int[] positionKeys)
    {
        var pose = PreparePose();
        uint bits = BitConverter.SingleToUInt32Bits(clipTime);
        if (pose.Known && pose.TimeBits == bits) return pose;
        for (int i = 0; i < _rotations.Count; i++) pose.Rotations[i] = _rotations[i].Evaluate(clipTime, ref rotationKeys[i]);
        for (int i = 0; i < _positions.Count; i++) pose.Positions[i] = _positions[i].Evaluate(clipTime, ref positionKeys[i]);
        pose.TimeBits = bits;
        pose.Known = true;
        return pose;
    }

    /// <summary>Makes the room of <see cref="PoseAt"/> now, so that a clip first played in the middle of play allocates nothing then.</summary>
    internal Pose PreparePose() => _pose ??= new Pose(_rotations.Count, _positions.Count);

    /// <summary>The curves' values at one clip time (its bits: two times that compare equal, 0 and -0, are kept apart).</summary>
    internal sealed class Pose(int rotations, int positions)
    {
        public readonly Quaternion[] Rotations = new Quaternion[rotations];
        public readonly Vector3[] Positions = new Vector3[positions];
        public uint TimeBits;
        public bool Known;
    }

    public override string ToString() => $"AnimationClip {Name} ({Length} s{(Loop ? ", loop" : "")})";
}
