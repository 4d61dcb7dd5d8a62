using Bench.Scenes;
using Kiln.Diagnostics;

namespace Bench.Measure;

/// <summary>
/// The scale sweep: the headless battle, ours and bare side by side as in the main report, with
/// 15, 30, 60 and 120 guns (300 blocks) and with 100, 300 and 1,000 blocks (60 guns), printed as one
/// table so that the growth of the cost with the work shows.
/// </summary>
public static class Sweep
{
    public static readonly (int Guns, int Blocks)[] Points =
        [(15, 300), (30, 300), (60, 300), (120, 300), (60, 100), (60, 1000)];

    public static void Print(TextWriter w, int warmup, int frames)
    {
        // Each point is a run of its own; a third of the main run's frames keeps the sweep short.
        warmup = Math.Max(300, warmup / 3);
        frames = Math.Max(300, frames / 3);
        w.WriteLine($"== Scale sweep, headless: {warmup} warm-up and {frames} timed frames per point, ms per frame ==");
        w.WriteLine($"  {"guns",5}{"blocks",7}{"ours med",10}{"p95",8}{"bare med",10}{"p95",8}{"ratio",8}{"ours step",11}{"bare step",11}{"ray µs",8}{"bare",7}");
        foreach (var (guns, blocks) in Points)
        {
            IBenchScene[] scenes = [new GameBattleScene(BenchTrack.Headless, guns, blocks), new BareJitterScene(guns, blocks)];
            try
            {
                var r = Harness.Run(scenes, warmup, frames, siteFrames: 0);
                var o = r[0];
                var b = r[1];
                double oStep = o.Sections[(int)FrameSection.Physics]?.Median ?? 0, bStep = b.Sections[(int)FrameSection.Physics]?.Median ?? 0;
                w.WriteLine($"  {guns,5}{blocks,7}{o.Frame!.Value.Median,10:F3}{o.Frame!.Value.P95,8:F3}{b.Frame!.Value.Median,10:F3}{b.Frame!.Value.P95,8:F3}" +
                            $"{o.Frame!.Value.Median / b.Frame!.Value.Median,7:F2}x{oStep,11:F3}{bStep,11:F3}" +
                            $"{o.PerCall[(int)FrameSection.RayCasts]?.Median ?? 0,8:F2}{b.PerCall[(int)FrameSection.RayCasts]?.Median ?? 0,7:F2}");
            }
            catch (Exception e)
            {
                w.WriteLine($"  {guns,5}{blocks,7}  failed: {e.Message}");
            }
            finally
            {
                foreach (var s in scenes) s.Dispose();
            }
        }
        w.WriteLine("  (step: the physics section per frame; ray: one cast, µs)");
        w.WriteLine();
    }
}
