/*
 * Tests the long random-play run and the checks that look for growth in it. SoakRun plays the real
 * game on a TestHost and returns null or a description of the first fault, with its report going
 * to the writer it is given. LevelStart holds the counts taken at the start of a level, and
 * SoakChecks compares such starts with each other. The first tests go through the game itself; the
 * later ones feed SoakChecks made-up starts from the Start helper, so each count can be moved
 * alone.
 */
using Bench.Soak;

/// <summary>The soak of random play: a short run through the real game, and its growth checks.</summary>
public class SoakTests
{
    [Fact]
    public void A_short_soak_of_random_play_across_levels_finds_no_fault_and_no_growth()
    {
        using var env = new TestHost();
        var output = new StringWriter();
        // Declared after the host, so it is disposed first, while the host still lives.
        using var soak = new SoakRun(seed: 1, output, env.Host);

        // A short run in the test process measures mostly the first uses of the game's caches and the
        // test host's own heap: its heap gets a megabyte. The million frames of the benchmark tool hold
        // the heap to a tenth of that.
        string? fault = soak.Run(3000, heapRiseLimit: 1 << 20);

        // The report is the failure message here, since it tells what led up to the fault.
        Assert.True(fault == null, output.ToString());
        Assert.True(soak.LevelStartCount >= 5, output.ToString());
        Assert.True(soak.Templates.Count >= 3, output.ToString());
        Assert.All(SoakRun.ActionKinds, kind => Assert.True(soak.Actions.GetValueOrDefault(kind) > 0, $"no {kind}"));
        // The shelf was played with: bought into, merged or moved.
        Assert.NotEqual([1, 1, 2, 2, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], Data.user.weapons);
    }

    [Fact]
    public void A_block_broken_early_in_a_level_is_measured_as_pieces_and_changes_no_other_count()
    {
        using var run = new GameRun(GameRun.Save(slots: [6, 6]));
        run.Step(3);
        var before = LevelStart.Take(1, 1, run.Level.Name, 0);

        var block = run.Level.GetComponentsInChildren<Block>()[0];
        // One point of health left, so the single hit below breaks the block.
        block.hp = 1f;
        block.Hit(6);
        var after = LevelStart.Take(1, 1, run.Level.Name, 0);

        Assert.Equal((0, 0), (before.Broken, before.Pieces));
        Assert.Equal((1, 4), (after.Broken, after.Pieces));
        // Four pieces bring four bodies and the broken block's own goes, a net rise of 3.
        Assert.Equal(before.Bodies + 4 - 1, after.Bodies);
        Assert.Equal((before.Objects, before.Outside, before.LevelObjects, before.Components, before.Meshes),
            (after.Objects, after.Outside, after.LevelObjects, after.Components, after.Meshes));
        Assert.Equal(8, before.Guns);
    }

    /// <summary>
    /// Plays one seeded run and returns the hash of the state it ends in. The hash is taken before
    /// the using declarations dispose the game, and must equal the one printed in the report, which
    /// Single requires to appear exactly once.
    /// </summary>
    private static string ReplayOf(int seed, int frames)
    {
        using var env = new TestHost();
        var output = new StringWriter();
        using var soak = new SoakRun(seed, output, env.Host);
        Assert.True(soak.Run(frames) == null, output.ToString());
        string line = output.ToString().Split('\n').Single(l => l.StartsWith("Replay hash: "));
        Assert.Equal(line.Trim()["Replay hash: ".Length..], ReplayHash.OfRunningGame());
        return ReplayHash.OfRunningGame();
    }

    [Fact]
    public void The_same_seed_replays_to_the_same_state_and_another_seed_does_not()
    {
        string first = ReplayOf(seed: 5, frames: 1500);

        Assert.Equal(first, ReplayOf(seed: 5, frames: 1500));
        Assert.NotEqual(first, ReplayOf(seed: 6, frames: 1500));
    }

    /// <summary>Fails the way it is told in a given frame.</summary>
    private sealed class Saboteur : Kiln.Component
    {
        public int frame;
        public bool throws;

        protected override void Tick()
        {
            // Acts in one frame only, so the frame named in the fault can be checked exactly.
            if (Kiln.Time.FrameCount != frame) return;
            if (throws) throw new InvalidOperationException("sabotage");
            Kiln.Log.Error("[Saboteur] sabotage");
        }
    }

    [Theory]
    [InlineData(true, "exception in frame 120")]
    [InlineData(false, "error logged in frame 120: [Saboteur] sabotage")]
    public void A_soak_stops_at_the_first_exception_or_error_line_and_says_where(bool throws, string expected)
    {
        using var env = new TestHost();
        var output = new StringWriter();
        using var soak = new SoakRun(seed: 1, output, env.Host);
        var saboteur = new Kiln.SceneObject("Saboteur").AddComponent<Saboteur>();
        saboteur.frame = 120;
        saboteur.throws = throws;

        string? fault = soak.Run(3000);

        Assert.NotNull(fault);
        Assert.StartsWith(expected, fault);
        Assert.Contains("FAULT: " + expected, output.ToString());
        // The count stands at the frame of the fault and not at 3000, so no frame was played after
        // it.
        Assert.Equal(120, Kiln.Time.FrameCount);
    }

    /// <summary>
    /// Makes a start whose counts agree with each other unless a test moves one. The object total
    /// is the sum of those outside, those in the level and three per gun; broken blocks are a
    /// quarter of the pieces; the heap is turned from megabytes into bytes. Bodies do not follow
    /// guns or pieces, so a case has to give them itself.
    /// </summary>
    private static LevelStart Start(string template = "Level_2(Clone)", int outside = 3000, int objects = 200, int components = 9000,
        int guns = 20, int bodies = 60, int meshes = 4, int pieces = 0, double heapMegabytes = 5, int frame = 0) =>
        new(frame, 1, template, 0, (long)(heapMegabytes * 1024 * 1024), outside + objects + guns * 3, outside, objects, guns, 0, pieces / 4, pieces, components, bodies, meshes, 0);

    /// <summary>
    /// Each gun may bring one body, and each broken block 4 pieces less its own body. From 60
    /// bodies, 20 more guns allow 80, and 4 pieces allow 63. Both together allow 83, so the 84
    /// below is growth. Another template may differ inside the level, but not outside it.
    /// </summary>
    public static TheoryData<string, LevelStart, LevelStart, bool> Repeats => new()
    {
        { "the same start again", Start(), Start(), false },
        { "more guns, with their bodies", Start(), Start(guns: 40, bodies: 80), false },
        { "a broken block's pieces, with their bodies, the block's own gone", Start(), Start(pieces: 4, bodies: 63), false },
        { "another template", Start(), Start("Level_3(Clone)", objects: 300, components: 9500, bodies: 90, meshes: 5), false },
        { "an object more outside the level", Start(), Start(outside: 3001), true },
        { "an object more in the same template", Start(), Start(objects: 201), true },
        { "a component more", Start(), Start(components: 9001), true },
        { "a mesh more", Start(), Start(meshes: 5), true },
        { "a body more than the guns and pieces explain", Start(), Start(guns: 40, pieces: 4, bodies: 84), true },
        { "an object more outside, in another template", Start(), Start("Level_3(Clone)", outside: 3001), true },
    };

    [Theory]
    [MemberData(nameof(Repeats))]
    public void Counts_must_repeat_at_every_start_of_the_same_template(string what, LevelStart first, LevelStart later, bool growth)
    {
        var checks = new SoakChecks(frames: 1000);
        // The first start has nothing to be compared with, so it can only set the measure for
        // later ones.
        Assert.Null(checks.Add(first));

        string? found = checks.Add(later);

        Assert.True(growth == (found != null), $"{what}: {found ?? "no growth found"}");
    }

    /// <summary>
    /// Columns are the heap in megabytes in the first half, in the second half and at the first
    /// start counted, then whether growth must be found. A first start of 4.5 pulls the early mean
    /// down to about 4.96, so 5.02 is a rise of about 0.06 and passes; comparing single starts
    /// would have shown 0.52.
    /// </summary>
    public static TheoryData<string, double, double, double, bool> HeapRuns => new()
    {
        { "flat, with noise", 5.0, 5.0, 5.0, false },
        { "a rise of 0.05 MB", 5.0, 5.05, 5.0, false },
        { "one start of the first half half a megabyte low", 5.0, 5.02, 4.5, false },
        { "a warm-up start far below the rest, left out", 5.0, 5.02, 5.0, false },
        { "a rise of 0.2 MB", 5.0, 5.2, 5.0, true },
    };

    [Theory]
    [MemberData(nameof(HeapRuns))]
    public void The_heap_s_mean_may_not_rise_by_more_than_a_tenth_of_a_megabyte_like_for_like_after_the_warm_up(
        string why, double early, double late, double firstOfEarly, bool growth)
    {
        var checks = new SoakChecks(frames: 1000);
        // The first tenth of the run warms up: its start counts for nothing.
        Assert.Null(checks.Add(Start(heapMegabytes: why.Contains("warm-up") ? 3.0 : early, frame: 50)));
        for (int i = 0; i < 12; i++)
        {
            // Runs through -0.04, 0 and 0.04, which cancel out over 12 starts, so the noise leaves
            // both means unchanged.
            double noise = (i % 3 - 1) * 0.04;
            // Early starts fall in frames 120 to 450 and late ones in 520 to 850, either side of
            // the middle of 1000. They are added in turn, so the half has to come from the frame
            // and not from the order of arrival.
            Assert.Null(checks.Add(Start(heapMegabytes: (i == 0 ? firstOfEarly : early) + noise, frame: 120 + 30 * i)));
            Assert.Null(checks.Add(Start(heapMegabytes: late + noise, frame: 520 + 30 * i)));
        }
        // Starts of another template and another number of guns are not compared with these.
        Assert.Null(checks.Add(Start("Level_3(Clone)", heapMegabytes: 9, frame: 990)));
        Assert.Null(checks.Add(Start(guns: 60, bodies: 100, heapMegabytes: 9, frame: 999)));

        Assert.True(growth == (checks.Final() != null), $"{why}: a rise of {checks.HeapRise} B");
        // Only the default template with 20 guns has starts in both halves; the two added last
        // have no early partner.
        Assert.Equal(1, checks.ComparedKeys);
    }

    [Fact]
    public void The_checks_keep_nothing_per_start()
    {
        var checks = new SoakChecks(frames: 2_000_000);
        // Lets first-use allocations happen before the measurement begins.
        for (int i = 0; i < 200; i++) checks.Add(Start(frame: i));
        long before = GC.GetAllocatedBytesForCurrentThread();

        for (int i = 0; i < 10_000; i++) checks.Add(Start(frame: 1_000_000 + i));

        // Over 10,000 starts even one byte each would break the limit, while a single small
        // allocation still fits. Building the starts counts too, so Start must not allocate
        // either.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024, "the checks grew with the starts");
        Assert.Equal(10_200, checks.Count);
    }
}
