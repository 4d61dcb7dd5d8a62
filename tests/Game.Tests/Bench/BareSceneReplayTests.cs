using Bench.Measure;
using Bench.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

/// <summary>
/// The bare scene does the same work in every run on several threads: its rays pick the same shape
/// among several met at one distance, whatever the tree's layout, and two runs from a fresh start
/// end in the same state.
/// </summary>
public class BareSceneReplayTests
{
    public static TheoryData<string, float[], float, float, float, int> Ties => new()
    {
        // case, y of the unit boxes (in the order they are made, all at x 0), ray origin x and y, direction y, box the ray meets
        { "two stacked boxes met on their shared edge, lower made first", [0.5f, 1.5f], -2f, 1f, 0f, 1 },
        { "two stacked boxes met on their shared edge, upper made first", [1.5f, 0.5f], -2f, 1f, 0f, 1 },
        { "a ray starting inside a box goes on to the box beyond, made after it", [0.5f, 5f], 0f, 0.7f, 0f, 1 },
        { "a ray starting inside a box goes on to the box beyond, made before it", [5f, 0.5f], 0f, 0.7f, 0f, 0 },
        { "a nearer box wins over one made after it", [0.5f, 1.5f, 5f], -2f, 1f, 0f, 1 },
        { "a lone box nearest on the ray", [0.5f, 3.5f], -2f, 0.2f, 0f, 0 },
    };

    [Theory]
    [MemberData(nameof(Ties))]
    public void A_ray_meets_the_nearest_box_it_does_not_start_in_and_of_two_at_one_distance_the_one_made_last(string @case, float[] heights, float x, float y, float dy, int met)
    {
        _ = @case;
        using var world = new World { Gravity = JVector.Zero };
        var shapes = new List<BoxShape>();
        foreach (float h in heights)
        {
            var body = world.CreateRigidBody();
            var shape = new BoxShape(1f);
            body.AddShape(shape);
            // A box at 5 or beyond stands along the ray, not above it.
            body.Position = h >= 5f ? new JVector(h, 1f, 0f) : new JVector(0f, h, 0f);
            body.MotionType = MotionType.Static;
            shapes.Add(shape);
        }
        // Some steps on several threads, as the scene's tree is laid out.
        for (int i = 0; i < 3; i++) world.Step(0.02f, true);

        var ray = new BareJitterScene.NearestRay(_ => true);
        var shapeMet = ray.Cast(world.DynamicTree, new JVector(x, y, 0f), JVector.Normalize(new JVector(1f, dy, 0f)), 20f, out _);

        Assert.Same(shapes[met], shapeMet);
    }

    [Fact]
    public void A_ray_that_meets_nothing_meets_no_shape()
    {
        using var world = new World { Gravity = JVector.Zero };
        var body = world.CreateRigidBody();
        body.AddShape(new BoxShape(1f));
        body.MotionType = MotionType.Static;

        var ray = new BareJitterScene.NearestRay(_ => true);

        Assert.Null(ray.Cast(world.DynamicTree, new JVector(-2f, 3f, 0f), JVector.UnitX, 20f, out _));
        // Nor one it may not meet.
        Assert.Null(new BareJitterScene.NearestRay(_ => false).Cast(world.DynamicTree, new JVector(-2f, 0f, 0f), JVector.UnitX, 20f, out _));
    }

    [Fact]
    public void Two_runs_of_the_bare_scene_on_several_threads_end_alike()
    {
        // Long enough for rays starting inside shapes and pieces carried while they shrink, which made runs part within a few hundred frames.
        const int frames = 1200;
        Assert.Equal(Threads.ReplayBare(frames), Threads.ReplayBare(frames));
    }
}
