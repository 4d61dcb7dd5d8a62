using System.Numerics;
using Kiln.Physics;

namespace Kiln.Tests.Physics;

public class RaycastTests
{
    private const int SphereLayer = 3;
    private const int WallLayer = 5;
    private const int TriggerLayer = 4;

    /// <summary>
    /// Along +x from the origin: a sphere (r 0.5, layer 3) at x = 3, a wall (layer 5) whose face is
    /// at x = 5.5, a small trigger box (layer 4) at x = 1.5, and a box behind the origin at x = −2.
    /// </summary>
    private static PhysicsScene Lane()
    {
        var scene = new PhysicsScene();
        scene.Sphere("Sphere", new Vector3(3, 0, 0)).Layer = SphereLayer;
        scene.Box("Wall", new Vector3(6, 0, 0), new Vector3(1, 4, 4)).Layer = WallLayer;
        scene.Box("Trigger", new Vector3(1.5f, 0, 0), new Vector3(0.4f, 0.4f, 0.4f), trigger: true).Layer = TriggerLayer;
        scene.Box("Behind", new Vector3(-2, 0, 0), Vector3.One);
        return scene;
    }

    private const int AllButTrigger = ~(1 << TriggerLayer);

    public static TheoryData<string, float, int, string?, float> Casts => new()
    {
        // case, max distance, mask, expected collider (null: miss), expected distance
        { "nearest of several", 100f, AllButTrigger, "Sphere", 2.5f },
        { "unlimited reach", float.PositiveInfinity, 1 << WallLayer, "Wall", 5.5f },
        { "within reach", 2.6f, AllButTrigger, "Sphere", 2.5f },
        { "beyond reach misses", 2.4f, AllButTrigger, null, 0f },
        { "masked layer is skipped", 100f, 1 << WallLayer, "Wall", 5.5f },
        { "only masked layers", 100f, 1 << 7, null, 0f },
        { "trigger hit when queries hit triggers", 100f, Kiln.Physics.Physics.AllLayers, "Trigger", 1.3f },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void Ray_along_the_lane_reports_the_nearest_accepted_hit(string name, float maxDistance, int mask, string? expected, float distance)
    {
        using var scene = Lane();
        scene.Steps();
        bool hit = Kiln.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var info, maxDistance, mask);
        Assert.True(hit == (expected != null), name);
        if (expected == null) return;
        Assert.Equal(expected, info.Collider.Name);
        Assert.Equal(distance, info.Distance, 3);
        Assert.Equal(new Vector3(distance, 0, 0), info.Point);
        Assert.Equal(-1f, info.Normal.X, 3);
    }

    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, "Trigger")]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, "Sphere")]
    [InlineData(QueryTriggerInteraction.Ignore, true, "Sphere")]
    [InlineData(QueryTriggerInteraction.Collide, false, "Trigger")]
    public void Triggers_are_hit_as_the_cast_or_the_global_rule_says(QueryTriggerInteraction triggers, bool global, string expected)
    {
        using var scene = Lane();
        Kiln.Physics.Physics.QueriesHitTriggers = global;
        scene.Steps();
        Assert.True(Kiln.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, Kiln.Physics.Physics.AllLayers, triggers));
        Assert.Equal(expected, hit.Collider.Name);
    }

    [Fact]
    public void Shapes_behind_the_origin_and_around_it_are_not_hit()
    {
        using var scene = Lane();
        scene.Steps();
        // Towards −x only the box behind lies ahead; from inside it nothing is ahead.
        Assert.True(Kiln.Physics.Physics.Raycast(Vector3.Zero, -Vector3.UnitX, out var hit, 100f));
        Assert.Equal("Behind", hit.Collider.Name);
        Assert.False(Kiln.Physics.Physics.Raycast(new Vector3(-2, 0, 0), -Vector3.UnitX, out _, 100f));
        // From inside the sphere the ray goes on to the wall.
        Assert.True(Kiln.Physics.Physics.Raycast(new Vector3(3, 0, 0), Vector3.UnitX, out hit, 100f, AllButTrigger));
        Assert.Equal("Wall", hit.Collider.Name);
        Assert.Equal(2.5f, hit.Distance, 3);
    }

    [Fact]
    public void The_nearer_of_two_wins_whatever_order_they_were_made_in()
    {
        using var scene = new PhysicsScene();
        scene.Sphere("Far", new Vector3(0, 0, 8));
        scene.Sphere("Near", new Vector3(0, 0, 4));
        scene.Steps();
        Assert.True(Kiln.Physics.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 3), out var hit, 20f));
        Assert.Equal("Near", hit.Collider.Name);
        Assert.Equal(3.5f, hit.Distance, 3);
    }

    [Fact]
    public void Colliders_added_this_frame_are_hit_and_disabled_ones_are_not()
    {
        using var scene = new PhysicsScene();
        var added = scene.Sphere("Added", new Vector3(0, 5, 0));
        Assert.True(Kiln.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitY, out var hit, 10f));
        Assert.Equal(added.GetComponent<Collider>(), hit.Collider);

        added.GetComponent<Collider>()!.Enabled = false;
        Assert.False(Kiln.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitY, out _, 10f));
    }

    [Fact]
    public void A_ray_follows_a_static_collider_that_code_moved()
    {
        using var scene = new PhysicsScene();
        var target = scene.Sphere("Target", new Vector3(0, 0, 5));
        scene.Steps();
        target.Transform.Position = new Vector3(0, 0, 9);
        scene.Steps();
        Assert.True(Kiln.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(8.5f, hit.Distance, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void An_undefined_direction_hits_nothing(float x, float y, float z)
    {
        using var scene = Lane();
        scene.Steps();
        Assert.False(Kiln.Physics.Physics.Raycast(new Vector3(-1, 0, 0), new Vector3(x, y, z), out _, 100f));
    }

    [Fact]
    public void The_ray_layer_mask_follows_a_layer_changed_at_run_time()
    {
        using var scene = new PhysicsScene();
        var o = scene.Sphere("Moving layer", new Vector3(0, 0, 3));
        scene.Steps();
        Assert.True(Kiln.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f, 1 << 0));
        o.Layer = 9;
        Assert.False(Kiln.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f, 1 << 0));
        Assert.True(Kiln.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f, 1 << 9));
    }
}
