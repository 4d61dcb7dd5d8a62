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
    public static IEnumerator CoLerp(float duration, Action<float>? onUpdate, bool realTime = false)
        => CoProgress(duration, onUpdate, realTime, Linear);

    /// <summary>Progress x³.</summary>
    public static IEnumerator CoInCubic(float duration, Action<float>? onUpdate) => CoProgress(duration, onUpdate, false, InCubic);

    /// <summary>Progress 1 − (1 − x)³.</summary>
    public static IEnumerator CoOutCubic(float duration, Action<float>? onUpdate) => CoProgress(duration, onUpdate, false, OutCubic);

    /// <summary>Progress x⁴.</summary>
    public static IEnumerator CoInQuart(float duration, Action<float>? onUpdate) => CoProgress(duration, onUpdate, false, InQuart);

    /// <summary>Progress 1 − (1 − x)⁴.</summary>
    public static IEnumerator CoOutQuart(float duration, Action<float>? onUpdate) => CoProgress(duration, onUpdate, false, OutQuart);

    /// <summary>Progress 8x⁴ below one half, 1 − (2 − 2x)⁴ / 2 from there on.</summary>
    public static IEnumerator CoInOutQuint(float duration, Action<float>? onUpdate) => CoProgress(duration, onUpdate, false, InOutQuint);

    /// <summary>Progress x⁵.</summary>
    public static IEnumerator CoInQuint(float duration, Action<float>? onUpdate) => CoProgress(duration, onUpdate, false, InQuint);

    /// <summary>Progress 1 − (1 − x)⁵.</summary>
    public static IEnumerator CoOutQuint(float duration, Action<float>? onUpdate) => CoProgress(duration, onUpdate, false, OutQuint);

    private static IEnumerator CoProgress(float duration, Action<float>? onUpdate, bool realTime, Func<float, float> ease)
    {
        float t = 0f;
        if (duration <= 0f)
        {
            onUpdate?.Invoke(1f);
            yield break;
        }
        while (t < duration)
        {
            t += realTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            onUpdate?.Invoke(ease(MathF.Min(t / duration, 1f)));
            yield return null;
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
