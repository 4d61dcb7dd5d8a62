/*
 * Gathers sums while a scene runs and divides them only when they are printed. Both public Sample
 * overloads lead to the private one, which books the library's phase times when the step count has
 * changed, and on one recorded call in thirty takes a census and the rows of StepWork. Each sum
 * has its own divisor: _steps for phases and moved proxies, _samples for censuses and the counts
 * by kind, _workItems for the work rows. Reset clears sums and divisors together, so that the
 * means stay right. Print sets two samplers side by side, and either may be null.
 */
using System.Globalization;
using Jitter2;
using Kiln.Physics;

namespace Bench.Measure;

/// <summary>
/// What a scene's physics world holds, sampled between frames (outside the timed span) over the whole
/// run: the means of every count, the last census, and the library's own step split into its phases
/// (from <c>World.DebugTimings</c> after each step), so that two scenes can be checked to hold the
/// same work and their steps compared phase by phase.
/// </summary>
public sealed class CensusSampler
{
    /// <summary>A census every this many frames; the library's phases after every step.</summary>
    private const int Every = 30;

    /// <summary>
    /// Enum.GetNames sorts by value, so index i here is read together with entry i of the timings
    /// span. The name with the highest value is dropped and gets no row.
    /// </summary>
    private static readonly string[] Phases = Enum.GetNames<World.Timings>()[..^1];

    /// <summary>
    /// Entry i belongs to Fields[i]. Fields is declared further down, but static initialisers run
    /// before an instance is made, so its length is known here.
    /// </summary>
    private readonly double[] _sums = new double[Fields.Length];
    private readonly Dictionary<string, double> _kindSums = [];
    private readonly double[] _phaseSums = new double[Phases.Length];
    /// <summary>
    /// A median needs the single values, so each booked step adds one entry to every phase's list,
    /// beside the running sum.
    /// </summary>
    private readonly List<double>[] _phaseSamples = Phases.Select(_ => new List<double>()).ToArray();
    /// <summary>
    /// A _lastStep of -1 means that no call has been seen: the first one only notes the step count
    /// and books no phases.
    /// </summary>
    private int _samples, _calls, _steps, _lastStep = -1;
    private readonly double[] _workSums = new double[StepWork.Labels.Length];
    /// <summary>
    /// Each work row brings its own number of items, so its mean is taken per item and not per
    /// census.
    /// </summary>
    private readonly int[] _workItems = new int[StepWork.Labels.Length];
    private readonly Dictionary<string, double> _testedSums = [];
    private readonly Dictionary<string, double> _movedSums = [];

    /// <summary>The point the scene's guns are pulled to now, when the scene knows it.</summary>
    public Func<Jitter2.LinearMath.JVector>? Target { get; set; }

    /// <summary>The mean of the integral term of the guns' followers now, when the scene knows it.</summary>
    public Func<Jitter2.LinearMath.JVector>? Integral { get; set; }
    /// <summary>
    /// The same object goes to every StepWork.Of call and is kept through Reset.
    /// </summary>
    private readonly StepWork.PieceMemory _pieces = new();
    private long _movedSum;

    /// <summary>
    /// Null until the first census, and left alone by Reset; the table of constraints by type reads
    /// it instead of a mean.
    /// </summary>
    public PhysicsCensus? Last { get; private set; }

    /// <summary>
    /// On from the start. The harness turns it off after the timed frames, so that the extra frames
    /// run for allocation sites and hook times do not enter the means.
    /// </summary>
    public bool Recording { get; set; } = true;

    /// <summary>
    /// The order is that of _sums and of the printed rows. Two leading spaces in a label have a
    /// meaning: Print indents such a row as part of the one above and never marks it as differing.
    /// </summary>
    private static readonly (string Label, Func<PhysicsCensus, double> Of)[] Fields =
    [
        ("bodies, static with shapes", c => c.StaticBodies - c.ShapelessStaticBodies),
        ("bodies parked (static, no shapes)", c => c.ShapelessStaticBodies),
        ("bodies, kinematic", c => c.KinematicBodies),
        ("bodies, dynamic", c => c.DynamicBodies),
        ("  of which awake", c => c.AwakeBodies),
        ("shapes, boxes", c => c.Boxes),
        ("shapes, capsules", c => c.Capsules),
        ("shapes, spheres", c => c.Spheres),
        ("shapes, hulls", c => c.Hulls),
        ("shapes, triangles", c => c.Triangles),
        ("shapes, other", c => c.OtherShapes),
        ("  placed in the body's frame", c => c.PlacedShapes),
        ("tree proxies", c => c.TreeProxies),
        ("overlapping boxes (pairs)", c => c.BroadPhasePairs),
        ("  slots of their table", c => c.BroadPhaseSlots),
        ("constraints", c => c.ConstraintCount),
        ("touching pairs, awake", c => c.ActivePairs),
        ("touching pairs, asleep", c => c.SleepingPairs),
        ("contact points, awake", c => c.ContactPoints),
        ("islands", c => c.Islands),
        ("  of which awake", c => c.AwakeIslands),
    ];

    /// <summary>Between two frames: a census now and then, and the last step's phases if a step ran since.</summary>
    public void Sample(World world, int stepCount) => Sample(stepCount, world.DebugTimings, world, null);

    /// <inheritdoc cref="Sample(World, int)"/>
    public void Sample(PhysicsSystem physics, int stepCount) => Sample(stepCount, physics.LibraryTimings, physics.World, physics);

    /// <summary>
    /// A null physics means that the scene has a bare world, and the census is then taken from that
    /// world directly.
    /// </summary>
    private void Sample(int stepCount, ReadOnlySpan<double> t, World world, PhysicsSystem? physics)
    {
        if (!Recording) return;
        // A frame may pass without a step, and the timings would then still be the old ones and
        // count twice. When the count goes from 7 to 9 between two calls, only the latest step's
        // timings are booked, as one step.
        if (stepCount != _lastStep && _lastStep >= 0)
        {
            for (int i = 0; i < Phases.Length && i < t.Length; i++)
            {
                _phaseSums[i] += t[i];
                _phaseSamples[i].Add(t[i]);
            }
            _steps++;
            _movedSum += world.DynamicTree.UpdatedProxyCount;
        }
        _lastStep = stepCount;
        // The counter is compared before it rises, so calls 0, 30 and 60 take a census: 90
        // recorded calls give 3.
        if (_calls++ % Every != 0) return;
        var c = physics == null ? PhysicsCensus.Of(world) : physics.WorldCensus();
        Last = c;
        for (int i = 0; i < Fields.Length; i++) _sums[i] += Fields[i].Of(c);
        // A kind missing from a census adds nothing, yet the sum is later divided by all censuses,
        // so its absence counts as zero.
        foreach (var (kinds, count) in c.TouchingByKind) _kindSums[kinds] = _kindSums.GetValueOrDefault(kinds) + count;
        var work = StepWork.Of(world, _pieces, Target?.Invoke(), Integral?.Invoke());
        foreach (var (kinds, count) in work.MovedByKind) _movedSums[kinds] = _movedSums.GetValueOrDefault(kinds) + count;
        // Rows are matched to StepWork.Labels by position, so both must keep the same order, and
        // there may be no more rows than labels.
        for (int i = 0; i < work.Rows.Count; i++)
        {
            _workSums[i] += work.Rows[i].Sum;
            _workItems[i] += work.Rows[i].Items;
        }
        foreach (var (kinds, count) in work.TestedByKind) _testedSums[kinds] = _testedSums.GetValueOrDefault(kinds) + count;
        _samples++;
    }

    /// <summary>Clears what was gathered (the warm-up's samples are not the run's).</summary>
    public void Reset()
    {
        Array.Clear(_sums);
        _kindSums.Clear();
        Array.Clear(_phaseSums);
        foreach (var l in _phaseSamples) l.Clear();
        Array.Clear(_workSums);
        Array.Clear(_workItems);
        _testedSums.Clear();
        _movedSums.Clear();
        _movedSum = 0;
        // With _calls at zero the next recorded call takes a census at once. _lastStep is kept, so
        // that call still compares with the last step seen.
        _samples = _calls = _steps = 0;
    }

    private double Mean(int field) => _samples == 0 ? 0 : _sums[field] / _samples;

    private double PhaseMean(int phase) => _steps == 0 ? 0 : _phaseSums[phase] / _steps;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// One line per kind either scene counted, in name order, with the mean a census of each; kinds
    /// under half a count on both sides are left out.
    /// </summary>
    private static void PrintByKind(TextWriter w, int indent, CensusSampler? ours, CensusSampler? bare, Func<CensusSampler, Dictionary<string, double>> sums)
    {
        // Null stands for a scene that is not there and prints as a blank; a scene without a
        // census yet gives 0.
        double? MeanOf(CensusSampler? s, string kind) => s == null ? null : s._samples == 0 ? 0 : sums(s).GetValueOrDefault(kind) / s._samples;
        var kinds = (ours == null ? [] : sums(ours).Keys.AsEnumerable()).Union(bare == null ? [] : sums(bare).Keys).OrderBy(k => k, StringComparer.Ordinal);
        string pad = new(' ', indent);
        // The label column ends at character 34 whatever the indent (30 characters after an indent
        // of 4, 28 after 6), in line with the main table's 2 + 32.
        int width = 34 - indent;
        foreach (string kind in kinds)
        {
            double? o = MeanOf(ours, kind), b = MeanOf(bare, kind);
            if ((o ?? 0) < 0.5 && (b ?? 0) < 0.5) continue;
            w.WriteLine(string.Create(Inv, $"{pad}{kind.PadRight(width)}{Cell(o),12}{Cell(b),14}"));
        }
    }

    /// <summary>The two scenes' censuses side by side; a count that differs by more than a tenth is marked.</summary>
    public static void Print(TextWriter w, string oursName, CensusSampler? ours, string bareName, CensusSampler? bare)
    {
        if (ours == null && bare == null) return;
        w.WriteLine($"what the physics worlds hold (mean over the run, a census every {Every} frames; '!' where the two differ by more than 10 %):");
        w.WriteLine($"  {"",-32}{oursName,12}{bareName,14}");
        for (int i = 0; i < Fields.Length; i++)
        {
            double? o = ours?.Mean(i), b = bare?.Mean(i);
            // The tolerance is a tenth of the larger mean, but at least 0.1, so that tiny counts
            // are not marked: 100 against 89 is marked (11 > 10), 100 against 91 is not, nor is
            // 0.05 against 0.12.
            bool differs = o is { } x && b is { } y && Math.Abs(x - y) > 0.1 * Math.Max(1.0, Math.Max(x, y)) && !Fields[i].Label.StartsWith("  ", StringComparison.Ordinal);
            w.WriteLine(string.Create(Inv, $"  {Fields[i].Label,-32}{Cell(o),12}{Cell(b),14}{(differs ? "  !" : "")}"));
        }
        w.WriteLine("  touching pairs, awake, by what touches what (shape and body: s static, k kinematic, d dynamic):");
        PrintByKind(w, 4, ours, bare, s => s._kindSums);
        w.WriteLine("  what the step works on (guns: dynamic single spheres, pieces: dynamic single hulls, blocks: static 1x1x1 boxes; x and gaps in units):");
        {
            double? MovedMean(CensusSampler? s) => s == null ? null : s._steps == 0 ? 0 : (double)s._movedSum / s._steps;
            w.WriteLine(string.Create(Inv, $"    {"broad-phase proxies moved a step",-30}{Cell(MovedMean(ours)),12}{Cell(MovedMean(bare)),14}"));
            for (int i = 0; i < StepWork.Labels.Length; i++)
            {
                // Without items there is no mean, so the cell stays blank, where a 0 would look
                // measured.
                double? WorkMean(CensusSampler? s) => s == null || s._workItems[i] == 0 ? null : s._workSums[i] / s._workItems[i];
                double? o = WorkMean(ours), b = WorkMean(bare);
                w.WriteLine(string.Create(Inv, $"    {StepWork.Labels[i],-30}{Cell2(o),12}{Cell2(b),14}"));
            }
            w.WriteLine("    pairs the narrow phase tests, by what meets what:");
            PrintByKind(w, 6, ours, bare, s => s._testedSums);
        }
        w.WriteLine("    proxies the broad phase moved in its tree a step, by kind (the step before a census):");
        PrintByKind(w, 6, ours, bare, s => s._movedSums);
        w.WriteLine("  constraints by type (last census): ");
        var types = (ours?.Last?.Constraints ?? []).Select(c => c.Type).Union((bare?.Last?.Constraints ?? []).Select(c => c.Type)).OrderBy(t => t, StringComparer.Ordinal);
        foreach (var type in types)
        {
            int Of(CensusSampler? s) => s?.Last?.Constraints.FirstOrDefault(c => c.Type == type).Count ?? 0;
            w.WriteLine($"    {type,-30}{Of(ours),12}{Of(bare),14}");
        }
        w.WriteLine(string.Create(Inv, $"the library's step by phase (ms, mean over {ours?._steps ?? 0} and {bare?._steps ?? 0} steps; median in brackets):"));
        for (int i = 0; i < Phases.Length; i++)
        {
            double o = ours?.PhaseMean(i) ?? 0, b = bare?.PhaseMean(i) ?? 0;
            // Phases that would print as 0.000 on both sides are left out here, but still count in
            // the total below.
            if (o < 0.0005 && b < 0.0005) continue;
            string ratio = b > 0 ? (o / b).ToString("F2", Inv) + "x" : "";
            w.WriteLine(string.Create(Inv, $"  {Phases[i],-32}{o,8:F3} ({Median(ours, i),5:F3}){b,8:F3} ({Median(bare, i),5:F3}){ratio,8}"));
        }
        // Every phase is divided by the same _steps, so the phase means add up to the mean of the
        // whole. Medians do not add up that way, so this row has none.
        double to = Enumerable.Range(0, Phases.Length).Sum(i => ours?.PhaseMean(i) ?? 0), tb = Enumerable.Range(0, Phases.Length).Sum(i => bare?.PhaseMean(i) ?? 0);
        w.WriteLine(string.Create(Inv, $"  {"all phases",-32}{to,8:F3}        {tb,8:F3}        {(tb > 0 ? (to / tb).ToString("F2", Inv) + "x" : ""),8}"));
        w.WriteLine();
    }

    private static double Median(CensusSampler? s, int phase)
    {
        if (s == null || s._phaseSamples[phase].Count == 0) return 0;
        var sorted = s._phaseSamples[phase].Order().ToList();
        // For an even count this is the upper of the two middle values: 1, 2, 3, 4 gives 3.
        return sorted[sorted.Count / 2];
    }

    private static string Cell(double? v) => v is { } x ? x.ToString("F1", Inv) : "";

    private static string Cell2(double? v) => v is { } x ? x.ToString("F2", Inv) : "";
}
