using System.Diagnostics;
using Bench.Scenes;
using Kiln.Diagnostics;

namespace Bench.Measure;

/// <summary>
/// Keeps the raw figures of every timed frame in arrays sized up front, so that recording allocates
/// nothing while the scene runs: the frame's ticks, each section's ticks and calls, the bytes the
/// frame allocated on the calling thread and in the whole process, and the collections it caused.
/// </summary>
public sealed class FrameRecorder
{
    private readonly long[] _frameTicks;
    private readonly long[,] _sectionTicks;
    private readonly int[,] _sectionCalls;
    private readonly long[] _threadBytes;
    private readonly long[] _processBytes;
    private readonly int[] _collections = new int[3];
    private long _guns, _bullets, _blocks, _enemies, _pieces;

    public FrameRecorder(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _frameTicks = new long[capacity];
        _sectionTicks = new long[capacity, FrameProfiler.SectionCount];
        _sectionCalls = new int[capacity, FrameProfiler.SectionCount];
        _threadBytes = new long[capacity];
        _processBytes = new long[capacity];
    }

    /// <summary>Frames recorded so far.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Stores one frame: its ticks, its allocated bytes, the collections of generations 0 to 2 it
    /// caused, and the profiler's totals, which cover just this frame.
    /// </summary>
    public void Add(long frameTicks, long threadBytes, long processBytes, int gen0, int gen1, int gen2, in SceneCounts counts)
    {
        if (Count == _frameTicks.Length) throw new InvalidOperationException("The recorder is full.");
        int f = Count++;
        _frameTicks[f] = frameTicks;
        _threadBytes[f] = threadBytes;
        _processBytes[f] = processBytes;
        _collections[0] += gen0;
        _collections[1] += gen1;
        _collections[2] += gen2;
        for (int s = 0; s < FrameProfiler.SectionCount; s++)
        {
            _sectionTicks[f, s] = FrameProfiler.Ticks((FrameSection)s);
            _sectionCalls[f, s] = FrameProfiler.Calls((FrameSection)s);
        }
        _guns += counts.Guns;
        _bullets += counts.Bullets;
        _blocks += counts.Blocks;
        _enemies += counts.Enemies;
        _pieces += counts.Pieces;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Milliseconds of each whole frame.</summary>
    public Stat? Frame() => Series(f => Ms(_frameTicks[f]));

    /// <summary>Milliseconds per frame spent in <paramref name="section"/> itself (0 in frames that did not enter it).</summary>
    public Stat? Section(FrameSection section) => Series(f => Ms(_sectionTicks[f, (int)section]));

    /// <summary>Milliseconds per frame outside every section: the frame less the sum of its sections.</summary>
    public Stat? Rest() => Series(f =>
    {
        long rest = _frameTicks[f];
        for (int s = 0; s < FrameProfiler.SectionCount; s++) rest -= _sectionTicks[f, s];
        return Ms(rest);
    });

    /// <summary>Microseconds per entry of <paramref name="section"/>, over the frames that entered it; null when none did.</summary>
    public Stat? PerCall(FrameSection section)
    {
        var values = new List<double>(Count);
        for (int f = 0; f < Count; f++)
        {
            int calls = _sectionCalls[f, (int)section];
            if (calls > 0) values.Add(Ms(_sectionTicks[f, (int)section]) * 1000.0 / calls);
        }
        return Stat.Of(values.ToArray());
    }

    /// <summary>Mean entries of <paramref name="section"/> per frame.</summary>
    public double CallsPerFrame(FrameSection section)
    {
        long calls = 0;
        for (int f = 0; f < Count; f++) calls += _sectionCalls[f, (int)section];
        return Count == 0 ? 0 : (double)calls / Count;
    }

    /// <summary>Bytes allocated on the frame's thread, per frame.</summary>
    public Stat? ThreadBytes() => Series(f => _threadBytes[f]);

    /// <summary>Bytes allocated by the whole process (every thread) during the recorded frames.</summary>
    public long ProcessBytes()
    {
        long sum = 0;
        for (int f = 0; f < Count; f++) sum += _processBytes[f];
        return sum;
    }

    /// <summary>Collections of generations 0, 1 and 2 during the recorded frames.</summary>
    public int[] Collections() => (int[])_collections.Clone();

    /// <summary>Frames that allocated at least one byte on the frame's thread.</summary>
    public int AllocatingFrames()
    {
        int n = 0;
        for (int f = 0; f < Count; f++) if (_threadBytes[f] > 0) n++;
        return n;
    }

    /// <summary>The mean live counts over the recorded frames; a count a scene does not have stays negative.</summary>
    public (double Guns, double Bullets, double Blocks, double Enemies, double Pieces) MeanCounts()
    {
        double n = Math.Max(1, Count);
        return (_guns / n, _bullets / n, _blocks / n, _enemies / n, _pieces / n);
    }

    private Stat? Series(Func<int, double> value)
    {
        var values = new double[Count];
        for (int f = 0; f < Count; f++) values[f] = value(f);
        return Stat.Of(values);
    }
}
