using Bench.Measure;
using Bench.Scenes;

namespace Bench;

/// <summary>
/// Measures the heaviest battle: our engine and game beside the bare libraries, headless and (with
/// --window) drawn; or, with --soak, plays the game with random input and watches it. Exit code 0
/// when every scene asked for was measured (or the soak found nothing), 1 when one could not run
/// (or at the soak's first fault), 2 for a bad command line.
/// </summary>
internal static class BenchProgram
{
    private static int Main(string[] args)
    {
        if (args is ["--probe", .. var probe]) return Probes.SaveProbes.Run(probe);
        // The soak's replay hash must repeat from one process to the next (see ReplayHash).
        bool pinned = Bench.Soak.ReplayHash.PinProcessSeed();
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

        if (options.Soak)
        {
            if (!pinned) Console.Error.WriteLine("The replay hash of this run holds for this process only: HashCode's seed could not be pinned.");
            return Soak(options);
        }
        if (options.Figures) return Figures(options);
        if (options.Startup)
        {
            Startup.Print(Console.Out, options.Launches, options.Against);
            return 0;
        }
        _noShadows = options.NoShadows;

        var tracks = new List<BenchTrack>();
        if (!options.WindowOnly) tracks.Add(BenchTrack.Headless);
        if (options.Window) tracks.Add(BenchTrack.Window);

        var output = Console.Out;
        Report.PrintHeader(output, options.Warmup, options.Frames, Harness.ProfilerPairNanoseconds());
        bool allMeasured = true;
        foreach (var track in tracks)
        {
            var scenes = new List<IBenchScene>();
            foreach (var side in new[] { BenchSide.Ours, BenchSide.Bare })
                if (options.Only is not { } only || only == side) scenes.Add(Create(track, side));
            try
            {
                // Headless scenes share the process without conflict and take turns frame by frame;
                // windowed ones each need the one window, so they run one after the other.
                var results = track == BenchTrack.Headless
                    ? Harness.Run(scenes, options.Warmup, options.Frames)
                    : scenes.SelectMany(s => RunAlone(s, options)).ToArray();
                if (results.Any(r => r.Skipped != null)) allMeasured = false;
                Report.PrintTrack(output, track,
                    results.FirstOrDefault(r => r.Side == BenchSide.Ours), results.FirstOrDefault(r => r.Side == BenchSide.Bare));
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"The {track} track failed: {e}");
                allMeasured = false;
            }
            finally
            {
                foreach (var scene in scenes) scene.Dispose();
            }
        }
        if (options.Only != BenchSide.Bare)
        {
            try
            {
                var build = RunAlone(new GameBuildScene(), options).Single();
                if (build.Skipped != null) allMeasured = false;
                Report.PrintTrack(output, BenchTrack.Headless, build, null, "== The build phase, headless ==");
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"The build phase failed: {e}");
                allMeasured = false;
            }
            foreach (var track in tracks)
            {
                try
                {
                    var tube = RunAlone(new TubeScene(track), options).Single();
                    if (tube.Skipped != null) allMeasured = false;
                    Report.PrintTrack(output, track, tube, null,
                        track == BenchTrack.Headless ? "== A regenerating tube, headless ==" : "== A regenerating tube, drawn at 540x960 ==");
                }
                catch (Exception e)
                {
                    Console.Error.WriteLine($"The tube on the {track} track failed: {e}");
                    allMeasured = false;
                }
            }
        }
        if (options.Sweep) Sweep.Print(output, options.Warmup, options.Frames);
        if (options.Threads) Threads.Print(output, options.Warmup, options.Frames);
        if (!options.WindowOnly) Startup.Print(output);
        return allMeasured ? 0 : 1;
    }

    /// <summary>Plays the soak; 0 when it found nothing, 1 at its first fault.</summary>
    private static int Soak(Options options)
    {
        using var soak = new Soak.SoakRun(options.Seed, Console.Out);
        return soak.Run(options.Frames) == null ? 0 : 1;
    }

    /// <summary>
    /// Prices the physical figures: the level with the most of them, run as authored and then without
    /// them (one game at a time: the game's registry is one per process), and the difference per frame.
    /// </summary>
    private static int Figures(Options options)
    {
        var output = Console.Out;
        Report.PrintHeader(output, options.Warmup, options.Frames, Harness.ProfilerPairNanoseconds());
        var with = RunAlone(new FigureLevelScene(figures: true), options)[0];
        var without = RunAlone(new FigureLevelScene(figures: false), options)[0];
        Report.PrintFigures(output, with, without);
        return with.Skipped == null && without.Skipped == null ? 0 : 1;
    }

    /// <summary>Measures one scene and releases it at once (its window closes before the next opens).</summary>
    private static RunResult[] RunAlone(IBenchScene scene, Options options)
    {
        try
        {
            return Harness.Run([scene], options.Warmup, options.Frames);
        }
        finally
        {
            scene.Dispose();
        }
    }

    /// <summary>Whether our window draws without its shadow pass (<c>--no-shadows</c>).</summary>
    private static bool _noShadows;

    private static IBenchScene Create(BenchTrack track, BenchSide side) => (track, side) switch
    {
        (_, BenchSide.Ours) => new GameBattleScene(track, shadows: !_noShadows),
        (BenchTrack.Headless, BenchSide.Bare) => new BareJitterScene(),
        _ => new BareRaylibScene(),
    };
}
