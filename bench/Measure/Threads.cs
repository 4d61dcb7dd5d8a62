using Bench.Scenes;
using Kiln.Diagnostics;

namespace Bench.Measure;

/// <summary>
/// Stepping the physics on several threads: the bare Jitter2 battle on one thread, on several, and on
/// several with the library's deterministic solver, side by side; then ours on one thread and on
/// several (deterministic solver), each alone; and whether each replays alike: the same seed and
/// input, run twice, must give the same state hash (bare on several threads with the deterministic
/// solver, as it is measured).
/// </summary>
public static class Threads
{
    public static void Print(TextWriter w, int warmup, int frames)
    {
        warmup = Math.Max(300, warmup / 2);
        frames = Math.Max(300, frames / 2);
        w.WriteLine($"== Physics on several threads, headless: {warmup} warm-up and {frames} timed frames ==");
        w.WriteLine($"  {"",-44}{"frame med",10}{"p95",8}{"step med",10}{"p95",8}");
        IBenchScene[] bare = [new BareJitterScene(threads: false, deterministic: false), new BareJitterScene(threads: true, deterministic: false), new BareJitterScene(threads: true, deterministic: true)];
        string[] labels = ["bare, 1 thread", "bare, several threads", "bare, several threads, deterministic"];
        try
        {
            var r = Harness.Run(bare, warmup, frames, siteFrames: 0);
            for (int i = 0; i < r.Length; i++) Row(w, labels[i], r[i]);
        }
        finally
        {
            foreach (var s in bare) s.Dispose();
        }
        foreach (bool threads in new[] { false, true })
        {
            var scene = new GameBattleScene(BenchTrack.Headless, threads: threads);
            try
            {
                var r = Harness.Run([scene], warmup, frames, siteFrames: 0);
                Row(w, threads ? "ours, several threads, deterministic" : "ours, 1 thread", r[0]);
            }
            finally
            {
                scene.Dispose();
            }
        }
        foreach (bool threads in new[] { false, true })
        {
            var a = Replay(threads, warmup);
            var b = Replay(threads, warmup);
            w.WriteLine($"  replay of ours over {warmup} frames, {(threads ? "several threads" : "1 thread")}: {a:X16} and {b:X16}: {(a == b ? "the same" : "DIFFERENT")}");
        }
        {
            // Bare is cheap: it replays as long as one of its runs above.
            var a = ReplayBare(warmup + frames);
            var b = ReplayBare(warmup + frames);
            w.WriteLine($"  replay of bare over {warmup + frames} frames, several threads, deterministic: {a:X16} and {b:X16}: {(a == b ? "the same" : "DIFFERENT")}");
        }
        w.WriteLine();
    }

    private static void Row(TextWriter w, string label, RunResult r) =>
        w.WriteLine($"  {label,-44}{r.Frame!.Value.Median,10:F3}{r.Frame!.Value.P95,8:F3}" +
                    $"{r.Sections[(int)FrameSection.Physics]?.Median ?? 0,10:F3}{r.Sections[(int)FrameSection.Physics]?.P95 ?? 0,8:F3}");

    /// <summary>The state hash of ours after <paramref name="frames"/> frames of the battle from a fresh start.</summary>
    public static ulong Replay(bool threads, int frames)
    {
        using var scene = new GameBattleScene(BenchTrack.Headless, threads: threads);
        scene.Build();
        for (int i = 0; i < frames; i++)
        {
            scene.BetweenFrames();
            scene.Frame();
        }
        return scene.StateHash();
    }

    /// <summary>The state hash of the bare scene after <paramref name="frames"/> frames from a fresh start, stepped as it is measured.</summary>
    public static ulong ReplayBare(int frames)
    {
        using var scene = new BareJitterScene();
        scene.Build();
        for (int i = 0; i < frames; i++)
        {
            scene.BetweenFrames();
            scene.Frame();
        }
        return scene.StateHash();
    }
}
