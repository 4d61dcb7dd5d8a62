using System.Collections;
using System.Numerics;
using Kiln;

/// <summary>
/// Timed progress routines and frame-rate-independent smoothing. A routine calls back once per
/// frame with a progress from 0 to 1 (the last call always exactly 1) and ends at the step after
/// that call; run it as a nested routine of a <see cref="ManualCoroutine"/>. Durations are seconds.
/// </summary>
public static class Tween
{
    /// <summary>Linear progress over <paramref name="duration"/> seconds of scaled time, or unscaled when <paramref name="realTime"/>.</summary>
    public static ProgressRoutine CoLerp(float duration, Action<float>? onUpdate, bool realTime = false)
        => new(duration, onUpdate, realTime, Linear);

    /// <summary>Progress x³.</summary>
    public static ProgressRoutine CoInCubic(float duration, Action<float>? onUpdate) => new(duration, onUpdate, false, InCubic);

    /// <summary>Progress 1 − (1 − x)³.</summary>
    public static ProgressRoutine CoOutCubic(float duration, Action<float>? onUpdate) => new(duration, onUpdate, false, OutCubic);

    /// <summary>Progress x⁴.</summary>
    public static ProgressRoutine CoInQuart(float duration, Action<float>? onUpdate) => new(duration, onUpdate, false, InQuart);

    /// <summary>Progress 1 − (1 − x)⁴.</summary>
    public static ProgressRoutine CoOutQuart(float duration, Action<float>? onUpdate) => new(duration, onUpdate, false, OutQuart);

    /// <summary>Progress 8x⁴ below one half, 1 − (2 − 2x)⁴ / 2 from there on.</summary>
    public static ProgressRoutine CoInOutQuint(float duration, Action<float>? onUpdate) => new(duration, onUpdate, false, InOutQuint);

    /// <summary>Progress x⁵.</summary>
    public static ProgressRoutine CoInQuint(float duration, Action<float>? onUpdate) => new(duration, onUpdate, false, InQuint);

    /// <summary>Progress 1 − (1 − x)⁵.</summary>
    public static ProgressRoutine CoOutQuint(float duration, Action<float>? onUpdate) => new(duration, onUpdate, false, OutQuint);

    /// <summary>
    /// One timed progress: its first step calls back with 1 and ends when the duration is 0 or less;
    /// otherwise each step adds the frame time to the elapsed time, calls back with the eased share
    /// of the duration (at most 1) and waits one frame, until the elapsed time has reached the
    /// duration. A duration that is not a number ends at the first step without a call.
    /// <see cref="Restart"/> sets it back to its start, so that an effect played again and again
    /// runs one object instead of a new one each time; restart it only once the runner that ran it
    /// has finished it or has been dropped.
    /// </summary>
    public sealed class ProgressRoutine : IEnumerator
    {
        private readonly float _duration;
        private readonly Action<float>? _onUpdate;
        private readonly bool _realTime;
        private readonly Func<float, float> _ease;
        private float _elapsed;
        private bool _started;
        private bool _ended;

        internal ProgressRoutine(float duration, Action<float>? onUpdate, bool realTime, Func<float, float> ease)
        {
            _duration = duration;
            _onUpdate = onUpdate;
            _realTime = realTime;
            _ease = ease;
        }

        /// <summary>Always null: the routine waits one frame at every step.</summary>
        public object? Current => null;

        /// <summary>Sets the routine back to its start; returns it, ready to be handed to a runner.</summary>
        public ProgressRoutine Restart()
        {
            _elapsed = 0f;
            _started = false;
            _ended = false;
            return this;
        }

        void IEnumerator.Reset() => Restart();

        public bool MoveNext()
        {
            if (_ended) return false;
            try
            {
                if (!_started)
                {
                    _started = true;
                    if (_duration <= 0f)
                    {
                        _ended = true;
                        _onUpdate?.Invoke(1f);
                        return false;
                    }
                }
                if (!(_elapsed < _duration))
                {
                    _ended = true;
                    return false;
                }
                _elapsed += _realTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
                _onUpdate?.Invoke(_ease(MathF.Min(_elapsed / _duration, 1f)));
                return true;
            }
            catch
            {
                // As an iterator does, a routine whose step threw is over.
                _ended = true;
                throw;
            }
        }
    }

    private static float Linear(float x) => x;
    private static float InCubic(float x) => x * x * x;
    private static float OutCubic(float x) => 1f - InCubic(1f - x);
    private static float InQuart(float x) => x * x * x * x;
    private static float OutQuart(float x) => 1f - InQuart(1f - x);
    private static float InQuint(float x) => x * x * x * x * x;
    private static float OutQuint(float x) => 1f - InQuint(1f - x);
    private static float InOutQuint(float x) => x < 0.5f ? 8f * InQuart(x) : 1f - InQuart(2f - 2f * x) / 2f;

    /// <summary>
    /// The blend factor of one smoothing step: 1 − (1 − ratio)^(60 · deltaTime), in [0, 1].
    /// <paramref name="ratio"/> is the share of the remaining distance covered in 1/60 s and is
    /// clamped to [0, 1] (NaN counts as 0); a negative <paramref name="deltaTime"/> means this
    /// frame's scaled time step.
    /// </summary>
    private static float Factor(float ratio, float deltaTime)
    {
        if (deltaTime < 0f) deltaTime = Time.DeltaTime;
        ratio = ratio >= 1f ? 1f : ratio > 0f ? ratio : 0f;
        return Math.Clamp(1f - MathF.Pow(1f - ratio, 60f * deltaTime), 0f, 1f);
    }

    /// <summary>One smoothing step from <paramref name="from"/> towards <paramref name="to"/>, the same at any frame rate.</summary>
    public static float FixedLerp(float from, float to, float ratio, float deltaTime = -1f)
        => from + (to - from) * Factor(ratio, deltaTime);

    /// <summary>One smoothing step per component.</summary>
    public static Vector3 FixedLerp(Vector3 from, Vector3 to, float ratio, float deltaTime = -1f)
        => from + (to - from) * Factor(ratio, deltaTime);

    /// <summary>One smoothing step as a normalised linear blend of rotations.</summary>
    public static Quaternion FixedLerp(Quaternion from, Quaternion to, float ratio, float deltaTime = -1f)
        => Quaternion.Lerp(from, to, Factor(ratio, deltaTime));

    /// <summary>One smoothing step as a spherical blend of rotations.</summary>
    public static Quaternion FixedSlerp(Quaternion from, Quaternion to, float ratio, float deltaTime = -1f)
        => Quaternion.Slerp(from, to, Factor(ratio, deltaTime));
}
