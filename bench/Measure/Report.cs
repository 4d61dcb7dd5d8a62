/*
 * Writes run results as fixed-width text. PrintTrack and PrintFigures both go through PrintPair,
 * which names the two runs, drops a skipped one, prints the rows that Rows builds, and then adds
 * the censuses and the allocation and hook lists. A figure travels as a Cell of nullable numbers,
 * and a null ends as a blank of full width, so the columns hold when one side lacks it. Nothing is
 * kept between calls; PrintHeader stands apart and is called on its own.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime;
using System.Runtime.InteropServices;
using Bench.Scenes;
using Kiln.Diagnostics;

namespace Bench.Measure;

/// <summary>
/// Prints the results: a header about the machine and build, then one table per track with our scene
/// and the bare libraries side by side and the ratio of ours to bare for every figure both have.
/// </summary>
public static class Report
{
    /// <summary>
    /// A full line is the label and six figures, two each for ours, bare and the ratio: 30 + 6 x 10
    /// = 90 characters.
    /// </summary>
    private const int LabelWidth = 30, CellWidth = 10;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>A figure of one side: a median and a 95th percentile, or a single value in <see cref="First"/>.</summary>
    private readonly record struct Cell(double? First, double? Second)
    {
        /// <summary>
        /// A missing Stat gives the default Cell, whose two nulls print as blanks.
        /// </summary>
        public static Cell From(Stat? s) => s is { } v ? new Cell(v.Median, v.P95) : default;

        public static Cell Value(double? v) => new(v, null);
    }

    /// <summary>
    /// Format applies to the four figures, while ratios have two decimals of their own. Ratio is
    /// false where dividing ours by bare would say little, as for counts, and the last two columns
    /// are then left off.
    /// </summary>
    private sealed record Row(string Label, Cell Ours, Cell Bare, string Format = "F3", bool Ratio = true);

    public static void PrintHeader(TextWriter w, int warmup, int frames, double profilerPairNs)
    {
        w.WriteLine("Battle benchmark");
        w.WriteLine($"  when      {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
        w.WriteLine($"  machine   {RuntimeInformation.OSDescription}, {RuntimeInformation.OSArchitecture}, {Environment.ProcessorCount} logical CPUs");
        w.WriteLine($"  runtime   {RuntimeInformation.FrameworkDescription}, {(GCSettings.IsServerGC ? "server" : "workstation")} GC");
        // The game is loaded by its assembly name, as no type of it is used here; Load throws when
        // it cannot be found.
        var game = Assembly.Load("Game");
        w.WriteLine($"  build     {BuildOf(typeof(Report).Assembly)} (bench), {BuildOf(typeof(FrameProfiler).Assembly)} (engine), {BuildOf(game)} (game)");
        // One Debug assembly among the three is enough for the warning, since its code runs within
        // the timed frames or around them.
        if (IsDebug(typeof(Report).Assembly) || IsDebug(typeof(FrameProfiler).Assembly) || IsDebug(game))
            w.WriteLine("  WARNING   a Debug build: the figures below are not representative; run with -c Release.");
        w.WriteLine($"  frames    {frames} timed after {warmup} warm-up frames of 1/60 s");
        w.WriteLine($"  profiler  {profilerPairNs.ToString("F0", Inv)} ns per section entered (included in the figures)");
        w.WriteLine("  units     ms per frame unless said; median and 95th percentile over the timed frames;");
        w.WriteLine("            a section's time excludes the sections nested in it; 'rest' is the frame outside all sections");
        w.WriteLine();
    }

    /// <summary>
    /// Goes by whether the JIT may optimise the assembly, not by the name of its configuration. An
    /// assembly without the attribute counts as optimised, because null == true is false.
    /// </summary>
    private static bool IsDebug(Assembly a) => a.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled == true;

    private static string BuildOf(Assembly a) => IsDebug(a) ? "Debug" : "Release";

    /// <param name="heading">The table's title; the battle's by default.</param>
    public static void PrintTrack(TextWriter w, BenchTrack track, RunResult? ours, RunResult? bare, string? heading = null) =>
        PrintPair(w, heading ?? (track == BenchTrack.Headless ? "== The battle, headless ==" : "== The battle, drawn at 540x960 =="), ours, bare, "ours / bare");

    /// <summary>
    /// The figures' level with and without them, and what the figures cost: the difference of the two
    /// runs' medians, for the whole frame and for its sections.
    /// </summary>
    public static void PrintFigures(TextWriter w, RunResult with, RunResult without)
    {
        // The run with figures takes the place of ours and the one without that of bare, so a
        // ratio above 1 means that the figures cost time.
        PrintPair(w, "== The physical figures ==", with, without, "with / without");
        // Must come before the sections are indexed: a result made by Harness.Skip has only its
        // name, side, track, summary and reason set.
        if (with.Skipped != null || without.Skipped != null) return;
        static double Median(Stat? s) => s?.Median ?? 0;
        // This is a difference of two medians, not the median of differences: 4.2 ms with and 3.1
        // ms without give 1.100 ms. The section differences below therefore need not add up to the
        // frame's.
        double frame = Median(with.Frame) - Median(without.Frame);
        double physics = Median(with.Sections[(int)FrameSection.Physics]) - Median(without.Sections[(int)FrameSection.Physics]);
        double logic = Median(with.Sections[(int)FrameSection.GameLogic]) - Median(without.Sections[(int)FrameSection.GameLogic]);
        w.WriteLine(string.Create(Inv, $"the figures cost {frame:F3} ms per frame (median with minus median without): physics step {physics:F3} ms, game logic {logic:F3} ms"));
        w.WriteLine();
    }

    private static void PrintPair(TextWriter w, string title, RunResult? ours, RunResult? bare, string ratioHeading)
    {
        w.WriteLine(title);
        // Both runs are named here, a skipped one with its reason, before skipped runs are dropped
        // from the tables.
        foreach (var r in new[] { ours, bare })
        {
            if (r == null) continue;
            w.WriteLine($"  {r.Name}: {r.Summary}");
            if (r.Skipped != null) w.WriteLine($"    not measured: {r.Skipped}");
            else if (r.Status.Length > 0) w.WriteLine($"    after the run: {r.Status}");
        }
        w.WriteLine();

        // From here on a skipped run is null, the same as one that was not given, so the code
        // below needs only null checks. The headings still take their names from ours and bare.
        var o = ours?.Skipped == null ? ours : null;
        var b = bare?.Skipped == null ? bare : null;
        if (o == null && b == null) return;

        string oursName = ours?.Name ?? "ours", bareName = bare?.Name ?? "bare";
        w.WriteLine($"{"",-LabelWidth}{Centre(oursName, 2)}{Centre(bareName, 2)}{Centre(ratioHeading, 2)}");
        w.WriteLine($"{"",-LabelWidth}{Heads()}{Heads()}{Heads()}");

        if (o == null && ours != null) w.WriteLine($"{"",-LabelWidth}{Centre("not measured", 2)}");

        foreach (var row in Rows(o, b)) w.WriteLine(Format(row));
        w.WriteLine();
        // One census is enough to print the table; the side without one is left blank or shown as
        // zero.
        if (o?.Census != null || b?.Census != null) CensusSampler.Print(w, oursName, o?.Census, bareName, b?.Census);
        // Only one run's lists are printed: ours when it was measured, else the bare one. The
        // harness traces hooks only for scenes on our side, so a bare run has no site or part
        // frames.
        PrintAllocations(w, o ?? b);
    }

    /// <summary>Where what allocates was found: the hooks of our engine, and the runtime's sampled types.</summary>
    private static void PrintAllocations(TextWriter w, RunResult? r)
    {
        if (r == null) return;
        // Zero when no frames were traced, and the check also guards the divisions by SiteFrames
        // below.
        if (r.SiteFrames > 0)
        {
            // The total is all that the frame's thread allocated in those frames, hooks or not, so
            // the hooks listed need not add up to it.
            w.WriteLine($"allocating hooks of ours, over {r.SiteFrames} more frames with every hook bracketed: " +
                        $"{(double)r.SiteFrameBytes / r.SiteFrames:F1} B/frame in all");
            if (r.Sites.Count == 0) w.WriteLine("  none");
            foreach (var (site, bytes, times) in r.Sites.Take(15))
                w.WriteLine($"  {site,-48}{(double)bytes / r.SiteFrames,10:F1} B/frame{times,8} calls");
        }
        if (r.PartFrames > 0)
        {
            // Turns ticks summed over all part frames into microseconds per frame. At 10,000,000
            // ticks a second and 600 frames, 6,000,000 ticks are 0.6 s in all, which gives 1000 us
            // per frame.
            double us = 1e6 / System.Diagnostics.Stopwatch.Frequency / r.PartFrames;
            w.WriteLine($"parts of ours, over {r.PartFrames} more frames with every hook timed on its own: " +
                        $"{r.PartFrameTicks * us:F1} us/frame in all (a hook's time includes what it calls)");
            // Multiplying by PartFrames again undoes the share per frame, as the last two figures
            // are per call: the 6,000,000 ticks above over 1200 calls are 500,000 ns each. At
            // least one call is assumed, so that the division cannot be by zero.
            foreach (var (site, ticks, calls, longest) in r.Parts.Take(30))
                w.WriteLine($"  {site,-48}{ticks * us,10:F1} us/frame{(double)calls / r.PartFrames,9:F1} calls/frame" +
                            $"{ticks * us * r.PartFrames * 1000.0 / Math.Max(1, calls),9:F0} ns/call{longest * us * r.PartFrames,9:F1} us longest");
        }
        if (r.SampledTypes.Count > 0)
        {
            w.WriteLine("types in the runtime's allocation samples (one per ~100 KB) during those frames, the frame's thread and the runtime's own:");
            // The types arrive with the most sampled first, so the cut at 12 drops the least
            // sampled.
            foreach (var (type, samples, bytes) in r.SampledTypes.Take(12))
                w.WriteLine($"  {type,-72}{samples,6} samples");
        }
        w.WriteLine();
    }

    private static string Heads() => $"{"median",CellWidth}{"p95",CellWidth}";

    /// <summary>
    /// Centres a heading over so many figure columns. Over two (20 characters), "ours / bare" gets
    /// 4 spaces before and 5 after; an odd space goes to the right. A text of 20 or more is cut to
    /// 19 behind one space, so that neighbouring headings do not run together.
    /// </summary>
    private static string Centre(string text, int cells)
    {
        int width = cells * CellWidth;
        if (text.Length >= width) return " " + text[..(width - 1)];
        int left = (width - text.Length) / 2;
        return new string(' ', left) + text + new string(' ', width - text.Length - left);
    }

    /// <summary>
    /// The order here is the order of the rows, and a section that is not listed gets none. The
    /// leading spaces set the labels under "frame".
    /// </summary>
    private static readonly (FrameSection Section, string Label)[] SectionLabels =
    [
        (FrameSection.GameLogic, "  game logic"),
        (FrameSection.Physics, "  physics step"),
        (FrameSection.RayCasts, "  ray casts"),
        (FrameSection.Render, "  render"),
        (FrameSection.Present, "  present"),
        (FrameSection.Animation, "  animation"),
        (FrameSection.Upkeep, "  engine upkeep"),
    ];

    /// <summary>
    /// Either run may be null, and its cells are then blank. The local functions return null for a
    /// section that neither run entered, and Group drops those rows.
    /// </summary>
    private static IEnumerable<Row> Rows(RunResult? o, RunResult? b)
    {
        bool Entered(FrameSection s) => (o != null && o.CallsPerFrame[(int)s] > 0) || (b != null && b.CallsPerFrame[(int)s] > 0);
        Row? Sec(string label, FrameSection s) => Entered(s) ? new Row(label, Cell.From(o?.Sections[(int)s]), Cell.From(b?.Sections[(int)s])) : null;
        // Per-entry times cover only the frames that entered the section, so a run that never did
        // has a blank here, while its time per frame shows 0.
        Row? PerCall(string label, FrameSection s, string format) =>
            Entered(s) ? new Row(label, Cell.From(o?.PerCall[(int)s]), Cell.From(b?.PerCall[(int)s]), format) : null;
        Row? Calls(string label, FrameSection s, string format) =>
            Entered(s) ? new Row(label, Cell.Value(o?.CallsPerFrame[(int)s]), Cell.Value(b?.CallsPerFrame[(int)s]), format, false) : null;

        var frame = new List<Row?> { new Row("frame", Cell.From(o?.Frame), Cell.From(b?.Frame)) };
        foreach (var (section, label) in SectionLabels) frame.Add(Sec(label, section));
        frame.Add(new Row("  rest", Cell.From(o?.Rest), Cell.From(b?.Rest)));

        // Groups print in the order they are joined; the first has no heading, as its "frame" row
        // serves as one.
        return Group(null, frame)
            .Concat(Group("per entry (µs)",
                PerCall("  one physics step", FrameSection.Physics, "F1"),
                PerCall("  one ray cast", FrameSection.RayCasts, "F2")))
            .Concat(Group("entries per frame (mean)",
                Calls("  physics steps", FrameSection.Physics, "F3"),
                Calls("  ray casts", FrameSection.RayCasts, "F1")))
            .Concat(Group("allocation",
                new Row("  thread B/frame (mean, max)",
                    new Cell(o?.ThreadBytes?.Mean, o?.ThreadBytes?.Max), new Cell(b?.ThreadBytes?.Mean, b?.ThreadBytes?.Max), "F1", false),
                new Row("  frames that allocated", Cell.Value(o?.AllocatingFrames), Cell.Value(b?.AllocatingFrames), "F0", false),
                new Row("  process B/frame (mean)",
                    Cell.Value(o == null ? null : (double)o.ProcessBytes / o.Frames), Cell.Value(b == null ? null : (double)b.ProcessBytes / b.Frames), "F1", false),
                new Row("  GC gen0 / gen1 collections", Gc(o), Gc(b), "F0", false),
                new Row("  GC gen2 collections", Cell.Value(o?.Collections[2]), Cell.Value(b?.Collections[2]), "F0", false)))
            .Concat(Group("live in the scene (mean)",
                Count("  guns", o, b, c => c.Guns),
                Count("  bullets", o, b, c => c.Bullets),
                Count("  blocks", o, b, c => c.Blocks),
                Count("  enemies", o, b, c => c.Enemies),
                Count("  pieces", o, b, c => c.Pieces)));
    }

    /// <summary>The rows that exist, under <paramref name="heading"/> when there is at least one.</summary>
    private static IEnumerable<Row> Group(string? heading, params IEnumerable<Row?> rows)
    {
        var present = rows.OfType<Row>().ToList();
        // A group whose rows are all absent prints nothing, not even its heading.
        if (present.Count == 0) yield break;
        // The heading is a row without figures; Format trims the blanks, so only its text is left.
        if (heading != null) yield return new Row(heading, default, default, Ratio: false);
        foreach (var row in present) yield return row;
    }

    /// <summary>
    /// The two columns hold the collections of generations 0 and 1 here, not a median and a
    /// percentile.
    /// </summary>
    private static Cell Gc(RunResult? r) => r == null ? default : new Cell(r.Collections[0], r.Collections[1]);

    /// <summary>A live count of both sides; null when neither scene has the notion.</summary>
    private static Row? Count(string label, RunResult? o, RunResult? b,
        Func<(double Guns, double Bullets, double Blocks, double Enemies, double Pieces), double> pick)
    {
        // A negative mean marks a count that the scene does not have and becomes a blank; a true 0
        // is printed.
        double? Of(RunResult? r) => r != null && pick(r.Counts) is var v && v >= 0 ? v : null;
        var (ours, bare) = (Of(o), Of(b));
        return ours == null && bare == null ? null : new Row(label, Cell.Value(ours), Cell.Value(bare), "F1", false);
    }

    private static string Format(Row row)
    {
        // Labels are cut to 29 characters, so at least one space stands before the first column.
        string label = row.Label.Length > LabelWidth - 1 ? row.Label[..(LabelWidth - 1)] : row.Label;
        var line = new System.Text.StringBuilder(label.PadRight(LabelWidth));
        line.Append(Num(row.Ours.First, row.Format)).Append(Num(row.Ours.Second, row.Format));
        line.Append(Num(row.Bare.First, row.Format)).Append(Num(row.Bare.Second, row.Format));
        if (row.Ratio)
        {
            // Median is divided by median and percentile by percentile: 4.2 against 2.8 gives
            // 1.50x. The second is a ratio of two percentiles, not a percentile of ratios taken
            // frame by frame.
            line.Append(Num(Ratio(row.Ours.First, row.Bare.First), "F2", "x"));
            line.Append(Num(Ratio(row.Ours.Second, row.Bare.Second), "F2", "x"));
        }
        return line.ToString().TrimEnd();
    }

    /// <summary>Ours divided by bare, when both were measured and bare is not zero.</summary>
    private static double? Ratio(double? ours, double? bare) =>
        ours is { } o && bare is { } b && b > 0 && double.IsFinite(o) ? o / b : null;

    /// <summary>
    /// The suffix counts towards the 10 characters. PadLeft does not cut, so a longer number keeps
    /// all its digits and pushes the rest of the line to the right.
    /// </summary>
    private static string Num(double? v, string format, string suffix = "") =>
        (v is { } x ? x.ToString(format, Inv) + suffix : "").PadLeft(CellWidth);
}
