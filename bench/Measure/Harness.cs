using System.Diagnostics;
using Bench.Scenes;
using Kiln.Diagnostics;

namespace Bench.Measure;

/// <summary>
/// Runs scenes: builds them, runs the warm-up frames (so the JIT has settled and pools have filled),
/// collects the garbage, then times each frame with the frame profiler on and records it. Scenes
/// run together take turns frame by frame, so that a noisy machine slows them alike and their
/// ratio stays fair.
/// </summary>
public static class Harness
{
    /// <summary>Measures <paramref name="scenes"/> side by side; one result per scene, in order, skipped ones included.</summary>
    public static RunResult[] Run(IReadOnlyList<IBenchScene> scenes, int warmupFrames, int frames, int siteFrames = 600)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(warmupFrames);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        var results = new RunResult[scenes.Count];
        var running = new List<int>();
        for (int k = 0; k < scenes.Count; k++)
        {
            if (scenes[k].NotReady is { } reason) results[k] = Skip(scenes[k], reason);
            else running.Add(k);
        }
        if (running.Count == 0) return results;

        var recorders = new FrameRecorder[scenes.Count];
        foreach (int k in running)
        {
            recorders[k] = new FrameRecorder(frames);
            scenes[k].Build();
        }

        FrameProfiler.Enabled = true;
        try
        {
            for (int i = 0; i < warmupFrames; i++)
                foreach (int k in running)
                {
                    scenes[k].BetweenFrames();
                    FrameProfiler.Reset();
                    scenes[k].Frame();
                }

            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            // A full collection wakes the runtime's own work for it on the finalizer thread (its
            // pools trim themselves, its thread pool looks at the memory), which allocates: it is
            // let finish here, not in the first timed frames.
            GC.WaitForPendingFinalizers();

            foreach (int k in running) scenes[k].Census?.Reset();
            for (int i = 0; i < frames; i++)
                foreach (int k in running) TimeFrame(scenes[k], recorders[k]);
            foreach (int k in running)
                if (scenes[k].Census is { } census) census.Recording = false;
        }
        finally
        {
            FrameProfiler.Enabled = false;
            _sampler.Recording = false;
        }

        foreach (int k in running)
        {
            // Sampled types come from the site frames, where this scene runs alone.
            _sampler.Clear();
            var sites = scenes[k].Side == BenchSide.Ours && siteFrames > 0 ? TraceSites(scenes[k], siteFrames) : default;
            var parts = scenes[k].Side == BenchSide.Ours && siteFrames > 0 ? TimeParts(scenes[k], siteFrames) : default;
            results[k] = Summarise(scenes[k], recorders[k], warmupFrames, frames, _sampler.Types(), sites, parts);
        }
        return results;
    }

    private static readonly AllocationSites _sampler = new();

    /// <summary>Runs <paramref name="count"/> more frames, untimed, with every engine hook's allocations booked to it.</summary>
    private static (IReadOnlyList<(string, long, long)> Sites, int Frames, long Bytes) TraceSites(IBenchScene scene, int count)
    {
        long bytes = 0;
        AllocationTrace.Enabled = true;
        _sampler.Recording = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                scene.BetweenFrames();
                long before = GC.GetAllocatedBytesForCurrentThread();
                var from = DateTime.UtcNow;
                scene.Frame();
                // Counted before the window is noted: the list of windows grows on this thread.
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                _sampler.AddWindow(from, DateTime.UtcNow);
            }
            // The runtime hands its samples over on a thread of its own, a little later.
            Thread.Sleep(1500);
            return (AllocationTrace.Snapshot(), count, bytes);
        }
        finally
        {
            AllocationTrace.Enabled = false;
            _sampler.Recording = false;
        }
    }

    /// <summary>Runs <paramref name="count"/> more frames with every engine hook timed on its own (the brackets cost time, so these frames are not the timed ones).</summary>
    private static (IReadOnlyList<(string, long, long, long)> Parts, int Frames, long Ticks) TimeParts(IBenchScene scene, int count)
    {
        long ticks = 0;
        HookTimes.Enabled = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                scene.BetweenFrames();
                long start = Stopwatch.GetTimestamp();
                scene.Frame();
                ticks += Stopwatch.GetTimestamp() - start;
            }
            return (HookTimes.Snapshot(), count, ticks);
        }
        finally
        {
            HookTimes.Enabled = false;
        }
    }

    /// <summary>One timed frame; the allocation and collection counters are read outside the timed span.</summary>
    private static void TimeFrame(IBenchScene scene, FrameRecorder recorder)
    {
        scene.BetweenFrames();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long processBefore = GC.GetTotalAllocatedBytes(precise: true);
        FrameProfiler.Reset();
        long threadBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        scene.Frame();
        long end = Stopwatch.GetTimestamp();
        long threadBytes = GC.GetAllocatedBytesForCurrentThread() - threadBefore;
        long processBytes = GC.GetTotalAllocatedBytes(precise: true) - processBefore;
        recorder.Add(end - start, threadBytes, processBytes,
            GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2, scene.Counts);
    }

    private static RunResult Summarise(IBenchScene scene, FrameRecorder recorder, int warmupFrames, int frames,
        IReadOnlyList<(string, long, long)> sampled, (IReadOnlyList<(string, long, long)>? Sites, int Frames, long Bytes) sites,
        (IReadOnlyList<(string, long, long, long)>? Parts, int Frames, long Ticks) parts)
    {
        var sections = new Stat?[FrameProfiler.SectionCount];
        var perCall = new Stat?[FrameProfiler.SectionCount];
        var calls = new double[FrameProfiler.SectionCount];
        for (int s = 0; s < FrameProfiler.SectionCount; s++)
        {
            sections[s] = recorder.Section((FrameSection)s);
            perCall[s] = recorder.PerCall((FrameSection)s);
            calls[s] = recorder.CallsPerFrame((FrameSection)s);
        }

        return new RunResult
        {
            Name = scene.Name,
            Side = scene.Side,
            Track = scene.Track,
            Summary = scene.Summary,
            Frames = frames,
            WarmupFrames = warmupFrames,
            Frame = recorder.Frame(),
            Sections = sections,
            Rest = recorder.Rest(),
            PerCall = perCall,
            CallsPerFrame = calls,
            ThreadBytes = recorder.ThreadBytes(),
            AllocatingFrames = recorder.AllocatingFrames(),
            ProcessBytes = recorder.ProcessBytes(),
            Collections = recorder.Collections(),
            Counts = recorder.MeanCounts(),
            Status = scene.Status,
            Census = scene.Census,
            SampledTypes = sampled,
            Sites = sites.Sites ?? [],
            SiteFrames = sites.Frames,
            SiteFrameBytes = sites.Bytes,
            Parts = parts.Parts ?? [],
            PartFrames = parts.Frames,
            PartFrameTicks = parts.Ticks,
        };
    }

    public static RunResult Skip(IBenchScene scene, string reason) => new()
    {
        Name = scene.Name,
        Side = scene.Side,
        Track = scene.Track,
        Summary = scene.Summary,
        Skipped = reason,
    };

    /// <summary>Nanoseconds one Begin/End pair of the enabled profiler costs here, so readers can discount it.</summary>
    public static double ProfilerPairNanoseconds()
    {
        const int pairs = 200_000;
        FrameProfiler.Enabled = true;
        try
        {
            double best = double.MaxValue;
            for (int round = 0; round < 3; round++)
            {
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < pairs; i++)
                {
                    FrameProfiler.Begin(FrameSection.RayCasts);
                    FrameProfiler.End(FrameSection.RayCasts);
                }
                long end = Stopwatch.GetTimestamp();
                best = Math.Min(best, (end - start) * 1e9 / Stopwatch.Frequency / pairs);
                FrameProfiler.Reset();
            }
            return best;
        }
        finally
        {
            FrameProfiler.Enabled = false;
        }
    }
}
