using Bench.Measure;
using Bench.Scenes;

namespace Bench;

/// <summary>
/// Measures the heaviest battle: our engine and game beside the bare libraries, headless and (with
/// --window) drawn. Exit code 0 when every scene asked for was measured, 1 when one could not run,
/// 2 for a bad command line.
/// </summary>
internal static class BenchProgram
{
    private static int Main(string[] args)
    {
        if (args is ["--help"] or ["-h"])
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        var options = Options.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }

        var tracks = new List<BenchTrack> { BenchTrack.Headless };
        if (options.Window) tracks.Add(BenchTrack.Window);

        var output = Console.Out;
        Report.PrintHeader(output, options.Warmup, options.Frames, Harness.ProfilerPairNanoseconds());
        bool allMeasured = true;
        foreach (var track in tracks)
        {
            RunResult? ours = null, bare = null;
            foreach (var side in new[] { BenchSide.Ours, BenchSide.Bare })
            {
                if (options.Only is { } only && only != side) continue;
                using var scene = Create(track, side);
                var result = Harness.Run(scene, options.Warmup, options.Frames);
                if (result.Skipped != null) allMeasured = false;
                if (side == BenchSide.Ours) ours = result;
                else bare = result;
            }
            Report.PrintTrack(output, track, ours, bare);
        }
        return allMeasured ? 0 : 1;
    }

    private static IBenchScene Create(BenchTrack track, BenchSide side) => (track, side) switch
    {
        (_, BenchSide.Ours) => new GameBattleScene(track),
        (BenchTrack.Headless, BenchSide.Bare) => new BareJitterScene(),
        _ => new BareRaylibScene(),
    };
}
