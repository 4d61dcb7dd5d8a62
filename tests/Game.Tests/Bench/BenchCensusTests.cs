/*
 * Builds small physics worlds by hand, takes a StepWork census of each and compares its rows with
 * numbers that can be worked out on paper. Body places the shapes, StepWork.Of counts them, and
 * Row reads one line of the result as a mean. A PieceMemory carries what earlier censuses saw, so
 * tests that do not care about it pass a new one. The last test runs the whole bare scene instead
 * and checks its counts after 600 frames.
 */
using Bench.Measure;
using Bench.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

/// <summary>
/// The benchmark's count of what the library's step works on, on small worlds whose answer is known,
/// and the bare scene's course as its shots wear it down.
/// </summary>
public class BenchCensusTests
{
    /// <summary>Refuses every pair, as a layer matrix keeps two layers apart.</summary>
    private sealed class RefuseAll : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) => false;
    }

    private static World EmptyWorld() => new() { Gravity = JVector.Zero };

    private static RigidBody Body(World world, RigidBodyShape shape, JVector at, MotionType motion)
    {
        var body = world.CreateRigidBody();
        body.AddShape(shape);
        body.Position = at;
        body.MotionType = motion;
        return body;
    }

    /// <summary>
    /// Mean of a row, its sum over its items. A row without items gives NaN, so an expected number
    /// fails instead of matching a false zero. Single throws when the label is missing or doubled,
    /// and the leading spaces of the indented labels are part of the match.
    /// </summary>
    private static double Row(StepWork work, string label)
    {
        var row = work.Rows.Single(r => r.Label == label);
        return row.Items == 0 ? double.NaN : row.Sum / row.Items;
    }

    /// <summary>
    /// Both boxes have side 1 and stand 0.5 apart, so they overlap in every case, and only the
    /// motion types and the filter decide the count. Without a dynamic body the pair is not tested.
    /// </summary>
    public static TheoryData<MotionType, MotionType, bool, int> Pairs => new()
    {
        // first body, second body, refused by the world's pair filter, pairs tested
        { MotionType.Dynamic, MotionType.Static, false, 1 },
        { MotionType.Dynamic, MotionType.Dynamic, false, 1 },
        { MotionType.Kinematic, MotionType.Static, false, 0 },
        { MotionType.Kinematic, MotionType.Kinematic, false, 0 },
        { MotionType.Dynamic, MotionType.Static, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_narrow_phase_tests_a_pair_with_a_dynamic_body_awake_that_the_filter_lets_through(MotionType first, MotionType second, bool refused, int tested)
    {
        using var world = EmptyWorld();
        // The filter goes in before the bodies and the step, so no pair gets past it.
        if (refused) world.BroadPhaseFilter = new RefuseAll();
        Body(world, new BoxShape(1f), new JVector(0f, 0f, 0f), first);
        Body(world, new BoxShape(1f), new JVector(0.5f, 0f, 0f), second);
        world.Step(0.02f, false);

        var work = StepWork.Of(world, new StepWork.PieceMemory(), null);

        Assert.Equal(tested, Row(work, "  of which the narrow phase tests"));
        Assert.Equal(tested, work.TestedByKind.Values.Sum());
    }

    /// <summary>
    /// The centres are 0.8 apart on x and on y. That is less than the 1.0 the bounding boxes need
    /// to overlap, but the true distance is about 1.13, more than the two radii together, so the
    /// balls never touch. Asleep, the pair drops out of both rows.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(true, 0, 0)]
    public void Two_balls_whose_boxes_overlap_are_tested_while_awake_though_they_do_not_touch(bool asleep, int walked, int tested)
    {
        using var world = EmptyWorld();
        var a = Body(world, new SphereShape(0.5f), new JVector(0f, 0f, 0f), MotionType.Dynamic);
        var b = Body(world, new SphereShape(0.5f), new JVector(0.8f, 0.8f, 0f), MotionType.Dynamic);
        world.Step(0.02f, false);
        if (asleep)
        {
            // At rest, the library puts them to sleep after its default wait.
            for (int i = 0; i < 200; i++) world.Step(0.02f, false);
            Assert.False(a.IsActive || b.IsActive);
        }

        var work = StepWork.Of(world, new StepWork.PieceMemory(), null);

        Assert.Equal(walked, Row(work, "overlapping boxes the tree passes"));
        Assert.Equal(tested, Row(work, "  of which the narrow phase tests"));
    }

    /// <summary>
    /// The gap is the centre's x less half the block (0.5) less the ball's radius (0.3): 1.0 gives
    /// 0.2, and 0.7 gives -0.1, which counts as pressed in.
    /// </summary>
    public static TheoryData<float, float, int> Gaps => new()
    {
        // the gun's centre x beside a unit block at the origin, its gap, whether it presses in
        { 1.0f, 0.2f, 0 },
        { 0.9f, 0.1f, 0 },
        { 0.7f, -0.1f, 1 },
    };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void A_gun_beside_a_block_is_measured_from_its_sphere_to_the_block(float x, float gap, int pressed)
    {
        using var world = EmptyWorld();
        Body(world, new BoxShape(1f), JVector.Zero, MotionType.Static);
        Body(world, new SphereShape(0.3f), new JVector(x, 0f, 0f), MotionType.Dynamic);

        // No step has run: these rows come from where the bodies were placed. The target lies 2
        // beyond the gun, hence the -2 below, and the block's near side at -0.5 is measured from
        // the gun's x, so x = 1.0 gives -1.5.
        var work = StepWork.Of(world, new StepWork.PieceMemory(), new JVector(x + 2f, 0f, 0f));

        Assert.Equal(gap, Row(work, "guns: gap to the nearest block"), 3);
        Assert.Equal(pressed, Row(work, "guns pressed into a block"));
        Assert.Equal(-2.0, Row(work, "guns: x from their target"), 3);
        Assert.Equal(-0.5 - x, Row(work, "blocks: first x, from the guns"), 3);
    }

    [Fact]
    public void A_piece_is_new_at_its_first_census_and_again_once_its_body_carries_a_new_shape()
    {
        using var world = EmptyWorld();
        var cloud = new JVector[] { new(-0.2f, -0.2f, -0.2f), new(0.2f, -0.2f, -0.2f), new(0f, 0.2f, -0.2f), new(0f, 0f, 0.2f) };
        var piece = Body(world, new PointCloudShape(cloud), new JVector(0f, 3f, 0f), MotionType.Dynamic);
        Body(world, new SphereShape(0.3f), new JVector(1f, 3f, 0f), MotionType.Dynamic);
        // One memory serves all three censuses; a new one each time would report the piece as new
        // in each.
        var memory = new StepWork.PieceMemory();

        var first = StepWork.Of(world, memory, null);
        var second = StepWork.Of(world, memory, null);
        // The body stays and only its shape changes, so this shows that newness follows the shape.
        // Preserve keeps the body's mass while it has no shape.
        piece.RemoveShape(piece.Shapes[0], MassInertiaUpdateMode.Preserve);
        piece.AddShape(new PointCloudShape(cloud));
        var third = StepWork.Of(world, memory, null);

        Assert.Equal([1, 0, 1], new[] { first, second, third }.Select(w => Row(w, "new pieces a census")));
        Assert.Equal(3.0, Row(first, "new pieces: height"), 3);
        // The positions are 1 apart and the ball's radius is 0.3, which leaves 0.7: the piece's
        // own size is not taken off.
        Assert.Equal(0.7, Row(first, "new pieces: to the nearest gun"), 3);
        Assert.Equal(-1.0, Row(second, "pieces: x, from the guns"), 3);
    }

    [Fact]
    public void The_bare_scene_breaks_the_blocks_its_rays_wear_down_and_keeps_its_course_full()
    {
        using var scene = new BareJitterScene(threads: false);
        scene.Build();
        for (int frame = 0; frame < 600; frame++)
        {
            scene.BetweenFrames();
            scene.Frame();
        }
        // One more call after the loop, so the work between frames has also followed the last
        // frame.
        scene.BetweenFrames();

        var counts = scene.Counts;
        Assert.Equal(BattleLayout.BlockCount, counts.Blocks);
        // Ten seconds of fire: each broken block leaves four pieces for 3.4 s.
        Assert.InRange(counts.Pieces, 8, 200);
        // Pieces come and go in fours, so a remainder would mean a block's set was split.
        Assert.Equal(0, counts.Pieces % 4);
        Assert.Contains(scene.Census!.Last!.TouchingByKind, k => k.Kinds == "box s + hull d");
    }
}
