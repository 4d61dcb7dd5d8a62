namespace Kiln;

/// <summary>
/// The frame clock. Only the host advances it (see <see cref="Engine.RunFrame"/>); game code reads it.
/// All values are seconds.
/// </summary>
public static class Time
{
    /// <summary>The fixed physics step, 0.02 s.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Largest frame time the clock accepts; a longer stall is clamped to this.</summary>
    public const float MaximumDeltaTime = 0.1f;

    /// <summary>At most this many fixed steps run in one frame; the rest of the backlog is dropped.</summary>
    public const int MaximumFixedStepsPerFrame = 5;

    /// <summary>Scaled time of this frame: the clamped frame time multiplied by <see cref="TimeScale"/>.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>The clamped frame time of this frame, not affected by <see cref="TimeScale"/>.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start-up.</summary>
    public static float Elapsed { get; private set; }

    /// <summary>Unscaled seconds since start-up.</summary>
    public static float UnscaledElapsed { get; private set; }

    /// <summary>Multiplier of the scaled clock; 0 pauses it. Never negative.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Number of frames started since start-up; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Scaled time not yet consumed by fixed steps.</summary>
    public static float FixedAccumulator { get; private set; }

    private static float _timeScale = 1f;

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = Elapsed = UnscaledElapsed = FixedAccumulator = 0f;
        _timeScale = 1f;
        FrameCount = 0;
    }

    /// <summary>Starts a frame of <paramref name="frameSeconds"/> and returns how many fixed steps it runs.</summary>
    internal static int BeginFrame(float frameSeconds)
    {
        if (!float.IsFinite(frameSeconds) || frameSeconds < 0f) frameSeconds = 0f;
        UnscaledDeltaTime = MathF.Min(frameSeconds, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        Elapsed += DeltaTime;
        UnscaledElapsed += UnscaledDeltaTime;
        FrameCount++;
        return ConsumeFixedSteps(DeltaTime);
    }

    /// <summary>Adds <paramref name="scaledSeconds"/> to the accumulator and takes whole fixed steps out of it.</summary>
    internal static int ConsumeFixedSteps(float scaledSeconds)
    {
        FixedAccumulator += scaledSeconds;
        // A small tolerance keeps 0.02 + 0.02 + ... from losing a step to rounding.
        const float epsilon = 1e-5f;
        int steps = 0;
        while (FixedAccumulator + epsilon >= FixedDeltaTime && steps < MaximumFixedStepsPerFrame)
        {
            FixedAccumulator -= FixedDeltaTime;
            steps++;
        }
        if (steps == MaximumFixedStepsPerFrame && FixedAccumulator >= FixedDeltaTime) FixedAccumulator = 0f;
        if (FixedAccumulator < 0f) FixedAccumulator = 0f;
        return steps;
    }
}
