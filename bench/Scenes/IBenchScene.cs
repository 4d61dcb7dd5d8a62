namespace Bench.Scenes;

/// <summary>Whose code runs the scene: ours (engine and game) or the bare libraries.</summary>
public enum BenchSide { Ours, Bare }

/// <summary>What a pair of scenes measures; an ours and a bare scene of the same track are compared.</summary>
public enum BenchTrack
{
    /// <summary>The battle without a window: logic, physics and ray casts.</summary>
    Headless,

    /// <summary>The battle drawn into a 540x960 window.</summary>
    Window,
}

/// <summary>
/// One scene the harness measures. The harness calls <see cref="Build"/> once (not timed), then
/// <see cref="BetweenFrames"/> (not timed) and <see cref="Frame"/> for every warm-up and timed frame,
/// reading the frame profiler around each frame, then disposes the scene.
/// </summary>
public interface IBenchScene : IDisposable
{
    /// <summary>Column heading in the report ("bare Jitter2").</summary>
    string Name { get; }

    BenchSide Side { get; }

    BenchTrack Track { get; }

    /// <summary>One line saying what the scene holds and does each frame.</summary>
    string Summary { get; }

    /// <summary>Why the scene cannot run here and now, or null when it can.</summary>
    string? NotReady { get; }

    /// <summary>Builds the world; not timed.</summary>
    void Build();

    /// <summary>Runs one frame of 1/60 s of simulated time.</summary>
    void Frame();

    /// <summary>
    /// The scene's own upkeep between two frames, not timed and not counted as allocation: a scene
    /// that must keep its load steady (targets re-placed as they break) does it here.
    /// </summary>
    void BetweenFrames() { }

    /// <summary>What the scene's physics world holds, sampled in <see cref="BetweenFrames"/>; null when the scene has no physics.</summary>
    Measure.CensusSampler? Census => null;

    /// <summary>What is alive after the last frame.</summary>
    SceneCounts Counts { get; }

    /// <summary>A short account of the scene's state after the run (hit rates, awake bodies), for a sanity check.</summary>
    string Status { get; }
}

/// <summary>Live objects of the battle after a frame; -1 where a scene does not have the notion.</summary>
public readonly record struct SceneCounts(int Guns, int Bullets, int Blocks, int Enemies, int Pieces)
{
    public static readonly SceneCounts None = new(-1, -1, -1, -1, -1);
}
