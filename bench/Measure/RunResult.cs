using Bench.Scenes;
using Kiln.Diagnostics;

namespace Bench.Measure;

/// <summary>What one scene's timed run measured, or why it did not run.</summary>
public sealed class RunResult
{
    public required string Name { get; init; }
    public required BenchSide Side { get; init; }
    public required BenchTrack Track { get; init; }
    public required string Summary { get; init; }

    /// <summary>Why the scene did not run; null when it ran.</summary>
    public string? Skipped { get; init; }

    public int Frames { get; init; }
    public int WarmupFrames { get; init; }
    public Stat? Frame { get; init; }

    /// <summary>Milliseconds per frame in each section, by <see cref="FrameSection"/>.</summary>
    public Stat?[] Sections { get; init; } = new Stat?[FrameProfiler.SectionCount];

    /// <summary>Milliseconds per frame outside every section.</summary>
    public Stat? Rest { get; init; }

    /// <summary>Microseconds per entry of each section, by <see cref="FrameSection"/>.</summary>
    public Stat?[] PerCall { get; init; } = new Stat?[FrameProfiler.SectionCount];

    /// <summary>Mean entries per frame of each section, by <see cref="FrameSection"/>.</summary>
    public double[] CallsPerFrame { get; init; } = new double[FrameProfiler.SectionCount];

    /// <summary>Bytes allocated per frame on the frame's thread.</summary>
    public Stat? ThreadBytes { get; init; }

    /// <summary>Timed frames that allocated on the frame's thread.</summary>
    public int AllocatingFrames { get; init; }

    /// <summary>Bytes allocated by the whole process (all threads) during the scene's timed frames.</summary>
    public long ProcessBytes { get; init; }

    /// <summary>Garbage collections of generations 0, 1 and 2 during the scene's timed frames.</summary>
    public int[] Collections { get; init; } = new int[3];

    public (double Guns, double Bullets, double Blocks, double Enemies, double Pieces) Counts { get; init; }

    /// <summary>Types the runtime's allocation samples named during the site frames: type, samples, bytes they stand for.</summary>
    public IReadOnlyList<(string Type, long Samples, long Bytes)> SampledTypes { get; init; } = [];

    /// <summary>
    /// Engine hooks that allocated during the frames run after the timed ones with every hook
    /// bracketed (our engine only): "Type.Hook", bytes, calls that allocated; and those frames' count.
    /// </summary>
    public IReadOnlyList<(string Site, long Bytes, long Times)> Sites { get; init; } = [];

    public int SiteFrames { get; init; }

    /// <summary>Bytes the site frames allocated on the frame's thread, all told (sites and whatever lies outside hooks).</summary>
    public long SiteFrameBytes { get; init; }

    /// <summary>
    /// Engine hooks timed one by one over frames run after the site frames (our engine only):
    /// "Type.Hook", <see cref="System.Diagnostics.Stopwatch"/> ticks, calls, ticks of the longest call; those frames' count and ticks.
    /// </summary>
    public IReadOnlyList<(string Site, long Ticks, long Calls, long Longest)> Parts { get; init; } = [];

    public int PartFrames { get; init; }

    public long PartFrameTicks { get; init; }

    /// <summary>The scene's own account of its state after the run.</summary>
    public string Status { get; init; } = "";

    /// <summary>What the scene's physics world held over the timed frames, when the scene counts it.</summary>
    public CensusSampler? Census { get; init; }
}
