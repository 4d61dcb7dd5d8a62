using System.Diagnostics;
using Bench.Scenes;
using Kiln.Diagnostics;

namespace Bench.Measure;

/// <summary>
/// Runs a scene: builds it, runs the warm-up frames (so the JIT has settled and pools have filled),
/// collects the garbage, then times each frame with the frame profiler on and records it.
/// </summary>
public static class Harness
{
    public static RunResult Run(IBenchScene scene, int warmupFrames, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(warmupFrames);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        if (scene.NotReady is { } reason) return Skip(scene, reason);

        var recorder = new FrameRecorder(frames);
        scene.Build();
        FrameProfiler.Enabled = true;
        try
        {
            for (int i = 0; i < warmupFrames; i++)
            {
                FrameProfiler.Reset();
                scene.Frame();
            }

            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            long processBefore = GC.GetTotalAllocatedBytes(precise: true);

            for (int i = 0; i < frames; i++)
            {
                FrameProfiler.Reset();
                long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                scene.Frame();
                long end = Stopwatch.GetTimestamp();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
                recorder.Add(end - start, bytes, scene.Counts);
            }

            long processBytes = GC.GetTotalAllocatedBytes(precise: true) - processBefore;
            int[] collections = [GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2];
            FrameProfiler.Enabled = false;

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
                ProcessBytes = processBytes,
                Collections = collections,
                Counts = recorder.MeanCounts(),
                Status = scene.Status,
            };
        }
        finally
        {
            FrameProfiler.Enabled = false;
        }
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
            for (int round = 0; ; round++)
            {
                FrameProfiler.Reset();
                long start = Stopwatch.GetTimestamp();
                for (int i = 0; i < pairs; i++)
                {
                    FrameProfiler.Begin(FrameSection.RayCasts);
                    FrameProfiler.End(FrameSection.RayCasts);
                }
                long end = Stopwatch.GetTimestamp();
                if (round == 2) return (end - start) * 1e9 / Stopwatch.Frequency / pairs;
            }
        }
        finally
        {
            FrameProfiler.Enabled = false;
        }
    }
}
