/*
 * Turns the argument list into one immutable set of choices, or into a message saying what was
 * wrong with it. Parse reads the list once from left to right, storing values and noting through a
 * few flags which mode an option belongs to. Combinations are judged only after the whole list has
 * been read, so options may come in either order. Counts are read by TryCount, and refusals leave
 * through Fail, so a null result comes with its error set.
 */
using Bench.Scenes;

namespace Bench;

/// <summary>
/// The command line: <c>[--frames N] [--warmup N] [--window] [--only ours|bare]</c> for the
/// benchmark, <c>--figures [--frames N] [--warmup N]</c> for the physical figures' cost,
/// <c>--soak [--frames N] [--seed N]</c> for the soak, <c>--startup [--launches N] [--against DIR]</c>
/// for the start-up alone.
/// </summary>
public sealed record Options(int Frames, int Warmup, bool Window, BenchSide? Only, bool Soak = false, int Seed = 1, bool Figures = false,
    bool Sweep = false, bool Threads = false, bool NoShadows = false, bool Startup = false, int Launches = Options.DefaultLaunches,
    string? Against = null, bool WindowOnly = false)
{
    /// <summary>
    /// These must stay compile-time constants: DefaultLaunches is the default value of a parameter
    /// in the record's own header, where C# accepts nothing else.
    /// </summary>
    public const int DefaultFrames = 3000, DefaultWarmup = 1800, DefaultSoakFrames = 200_000, DefaultLaunches = 5;

    /// <summary>
    /// Built at run time rather than declared const, because C# does not allow an int, even a
    /// constant one, inside a constant interpolated string. The defaults shown to the user
    /// therefore follow the constants above.
    /// </summary>
    public static readonly string Usage =
        "usage: dotnet run -c Release --project bench -- [--frames N] [--warmup N] [--window | --window-only] [--only ours|bare] [--sweep] [--threads]\n" +
        "       dotnet run -c Release --project bench -- --figures [--frames N] [--warmup N]\n" +
        "       dotnet run -c Release --project bench -- --soak [--frames N] [--seed N]\n" +
        "       dotnet run -c Release --project bench -- --startup [--launches N] [--against DIR]\n" +
        $"  --frames N     timed frames per scene (default {DefaultFrames}); with --soak, frames played (default {DefaultSoakFrames})\n" +
        $"  --warmup N     untimed frames before them (default {DefaultWarmup})\n" +
        "  --window       also measure drawing in a 540x960 window (needs a display, e.g. Xvfb and DISPLAY=:99)\n" +
        "  --window-only  measure only the drawn tracks (the battle and the tube in the window), without start-up\n" +
        "  --only SIDE    measure only our scenes (ours) or only the bare libraries (bare)\n" +
        "  --sweep        also measure the battle at 15, 30, 60 and 120 guns and 100, 300 and 1000 blocks, ours and bare\n" +
        "  --threads      also step the physics on several threads, bare and ours, and check that a replay of ours stays the same\n" +
        "  --no-shadows   draw our window without the shadow pass (the bare raylib scene keeps its own)\n" +
        "  --figures      the per-frame cost of the physical figures in the level that has the most of them\n" +
        "  --soak         play the game headless with seeded random input and watch for faults and growth\n" +
        "  --seed N       the soak's seed (default 1)\n" +
        "  --startup      only the start-up: launches of the game's build output, timed to its first interactive frame, with its phases\n" +
        $"  --launches N   launches per setting (default {DefaultLaunches})\n" +
        "  --against DIR  also launch the game in DIR (another build output, an older one say), in turn with ours";

    /// <summary>Reads <paramref name="args"/>; null with <paramref name="error"/> set when they are not valid.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        // These starting values are the result for options that are not given. A failed TryCount
        // overwrites its variable, which does no harm because the method returns null at once.
        int frames = DefaultFrames, warmup = DefaultWarmup, seed = 1, launches = DefaultLaunches;
        // framesGiven tells a typed number from the default: "--soak --frames 3000" plays 3000
        // frames, while "--soak" alone plays 200,000. benchOnly marks options that the soak and
        // the start-up measurement refuse.
        bool window = false, soak = false, figures = false, framesGiven = false, benchOnly = false, sweep = false, threads = false, noShadows = false, windowOnly = false;
        bool startup = false, startupOnly = false;
        string? against = null;
        BenchSide? only = null;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Moves the loop's own index, so a value is not read again as an option: with
            // "--frames 500 --window", i goes from 0 to 1 here and the loop then goes on at 2. At
            // the end of the list it gives null, which the callers below treat as a bad value.
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (arg)
            {
                case "--frames":
                    if (!TryCount(Next(), 1, out frames)) return Fail("--frames wants a whole number of at least 1.", out error);
                    framesGiven = true;
                    break;
                case "--warmup":
                    if (!TryCount(Next(), 0, out warmup)) return Fail("--warmup wants a whole number of at least 0.", out error);
                    benchOnly = true;
                    break;
                case "--window":
                    window = true;
                    benchOnly = true;
                    break;
                case "--window-only":
                    // window is set as well, so the check against --figures after the loop covers
                    // this option without naming it.
                    window = true;
                    windowOnly = true;
                    benchOnly = true;
                    break;
                case "--sweep":
                    sweep = true;
                    benchOnly = true;
                    break;
                case "--threads":
                    threads = true;
                    benchOnly = true;
                    break;
                case "--soak":
                    soak = true;
                    break;
                case "--no-shadows":
                    noShadows = true;
                    benchOnly = true;
                    break;
                case "--figures":
                    figures = true;
                    break;
                case "--startup":
                    startup = true;
                    break;
                case "--launches":
                    if (!TryCount(Next(), 1, out launches)) return Fail("--launches wants a whole number of at least 1.", out error);
                    // Only noted here and checked after the loop, so "--launches 3 --startup" is
                    // as good as the other order.
                    startupOnly = true;
                    break;
                case "--against":
                    against = Next();
                    if (string.IsNullOrWhiteSpace(against)) return Fail("--against wants the folder of a build of the game.", out error);
                    startupOnly = true;
                    break;
                case "--seed":
                    if (!TryCount(Next(), 0, out seed)) return Fail("--seed wants a whole number of at least 0.", out error);
                    break;
                case "--only":
                    // A missing value and an unknown word both end as null, so one test below
                    // refuses both. The match is exact: "Ours" is refused.
                    only = Next() switch
                    {
                        "ours" => BenchSide.Ours,
                        "bare" => BenchSide.Bare,
                        _ => null,
                    };
                    if (only == null) return Fail("--only wants 'ours' or 'bare'.", out error);
                    benchOnly = true;
                    break;
                default:
                    return Fail($"unknown argument '{arg}'.", out error);
            }
        }
        if (soak && benchOnly) return Fail("--soak takes only --frames and --seed.", out error);
        // Names window and only instead of testing benchOnly, because --warmup sets benchOnly too
        // and is allowed with --figures.
        if (figures && (soak || window || only != null)) return Fail("--figures takes only --frames and --warmup.", out error);
        if (startupOnly && !startup) return Fail("--launches and --against go with --startup.", out error);
        // framesGiven has to be tested separately, since --frames is shared with the soak and so
        // does not set benchOnly.
        if (startup && (soak || figures || benchOnly || framesGiven)) return Fail("--startup takes only --launches and --against.", out error);
        // Needs the whole list read first: --soak may come before or after --frames.
        if (soak && !framesGiven) frames = DefaultSoakFrames;
        return new Options(frames, warmup, window, only, soak, seed, figures, sweep, threads, noShadows, startup, launches, against, windowOnly);
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so "-1", "+5", " 5" and "1,000" fail, as do null and
    /// numbers beyond the int range. A parsed number under the minimum fails as well.
    /// </summary>
    private static bool TryCount(string? text, int minimum, out int value) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value) && value >= minimum;

    /// <summary>
    /// Returns null so that a caller can set the error and leave Parse in one expression.
    /// </summary>
    private static Options? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
