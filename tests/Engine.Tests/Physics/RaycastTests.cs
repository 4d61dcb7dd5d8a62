/*
 * Checks what a ray cast reports: which collider, how far, at what point and with what normal.
 * Many tests share a lane of known shapes along the x axis, so expected distances follow from
 * simple sums; others build small scenes to test creation order, moved, disabled or newly added
 * colliders, and layer changes. Boxes that are scaled, turned or shifted have no such simple
 * answer, so SlabTest works out the expected hit independently of the engine. Most scenes are
 * stepped before casting, but some tests leave the step out on purpose, to show that a query sees
 * a change at once.
 */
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
        // Near faces along +x come to 1.5 - 0.2 = 1.3 for the trigger, 3 - 0.5 = 2.5 for the
        // sphere and 6 - 0.5 = 5.5 for the wall. The expected distances in the tests rest on
        // these, so moving a shape here means changing them too.
        var scene = new PhysicsScene();
        scene.Sphere("Sphere", new Vector3(3, 0, 0)).Layer = SphereLayer;
        scene.Box("Wall", new Vector3(6, 0, 0), new Vector3(1, 4, 4)).Layer = WallLayer;
        scene.Box("Trigger", new Vector3(1.5f, 0, 0), new Vector3(0.4f, 0.4f, 0.4f), trigger: true).Layer = TriggerLayer;
        scene.Box("Behind", new Vector3(-2, 0, 0), Vector3.One);
        return scene;
    }

    /// <summary>
    /// Every layer bit except bit 4, so that the trigger, which is nearest, does not hide the
    /// sphere.
    /// </summary>
    private const int AllButTrigger = ~(1 << TriggerLayer);

    /// <summary>
    /// The reaches 2.6 and 2.4 stand on either side of the sphere's face at 2.5, so they test the
    /// distance limit itself.
    /// </summary>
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
        // On a miss there is no hit to examine, so the expected distance of 0 in those rows is not
        // used.
        if (expected == null) return;
        Assert.Equal(expected, info.Collider.Name);
        Assert.Equal(distance, info.Distance, 3);
        // The ray starts at the origin and runs along the x axis, so the hit point is simply the
        // distance on x.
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
        // The global rule decides just the two UseGlobal rows. In the other two it is set to the
        // opposite of what the cast asks for, which shows that the cast's own choice wins.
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
        // The origin is the centre of the box behind, so a hit could only come from the inside of
        // its own face.
        Assert.False(Kiln.Physics.Physics.Raycast(new Vector3(-2, 0, 0), -Vector3.UnitX, out _, 100f));
        // From inside the sphere the ray goes on to the wall.
        Assert.True(Kiln.Physics.Physics.Raycast(new Vector3(3, 0, 0), Vector3.UnitX, out hit, 100f, AllButTrigger));
        Assert.Equal("Wall", hit.Collider.Name);
        // Measured from the new origin: the wall's face at 5.5 less the start at 3.
        Assert.Equal(2.5f, hit.Distance, 3);
    }

    [Fact]
    public void The_nearer_of_two_wins_whatever_order_they_were_made_in()
    {
        using var scene = new PhysicsScene();
        scene.Sphere("Far", new Vector3(0, 0, 8));
        scene.Sphere("Near", new Vector3(0, 0, 4));
        scene.Steps();
        // The direction has length 3 on purpose. The distance must still be in world units, 4 -
        // 0.5 = 3.5, and not in multiples of the direction, which would give about 1.17. The far
        // sphere was made first, so creation order would give the wrong answer.
        Assert.True(Kiln.Physics.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 3), out var hit, 20f));
        Assert.Equal("Near", hit.Collider.Name);
        Assert.Equal(3.5f, hit.Distance, 3);
    }

    [Fact]
    public void Colliders_added_this_frame_are_hit_and_disabled_ones_are_not()
    {
        using var scene = new PhysicsScene();
        var added = scene.Sphere("Added", new Vector3(0, 5, 0));
        // No step has run yet, so the query itself has to take in the new collider; the same goes
        // for the disabling below.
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
        // The moved sphere's near side is at 9 - 0.5; a stale position would give 4.5.
        Assert.Equal(8.5f, hit.Distance, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void An_undefined_direction_hits_nothing(float x, float y, float z)
    {
        using var scene = Lane();
        scene.Steps();
        // The origin lies in the free gap between the box behind, which ends at x = -1.5, and the
        // trigger, so the miss is not owed to starting inside a shape.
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
        // No step runs between the layer change and these casts, so the mask must be compared with
        // the object's current layer. The second cast shows that the sphere is still there to be
        // hit.
        Assert.False(Kiln.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f, 1 << 0));
        Assert.True(Kiln.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f, 1 << 9));
    }

    /// <summary>
    /// Some rows can be checked by hand: plain is met at 4 - 0.5 = 3.5 and the threefold stretch at
    /// 4 - 1.5 = 2.5. After the quarter turn the doubled axis lies across the ray, so the distance
    /// is 3.5 again. The box shifted up spans y = 1 to 3 and is missed by a ray at 0.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> PlacedBoxes => new()
    {
        // case, object scale, object turn (degrees about x, y, z), collider centre; every box has size
        // (1, 2, 1) on an object at x = 4, and the ray goes along +x from (0, 0.5, 0).
        { "plain", Vector3.One, Vector3.Zero, Vector3.Zero },
        { "stretched along the ray", new Vector3(3, 1, 1), Vector3.Zero, Vector3.Zero },
        { "turned a quarter about y and stretched", new Vector3(2, 1, 1), new Vector3(0, 90, 0), Vector3.Zero },
        { "turned 45 degrees about z", Vector3.One, new Vector3(0, 0, 45), Vector3.Zero },
        { "turned and shifted", new Vector3(1, 0.5f, 2), new Vector3(10, 30, 20), new Vector3(0.3f, 0.4f, 0) },
        { "shifted up out of the ray", Vector3.One, Vector3.Zero, new Vector3(0, 2f, 0) },
    };

    /// <summary>
    /// A ray against a box that its object scales and turns, or its collider shifts, meets the box where
    /// it stands, with the face's outward unit normal, on a static collider and on a rigid body alike.
    /// The expected hit comes from a slab test in the box's own space.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlacedBoxes))]
    public void A_ray_meets_a_scaled_turned_or_shifted_box_on_its_face(string name, Vector3 scale, Vector3 turn, Vector3 center)
    {
        var size = new Vector3(1, 2, 1);
        var position = new Vector3(4, 0, 0);
        var rotation = Rotations.FromEuler(turn.X, turn.Y, turn.Z);
        var from = new Vector3(0, 0.5f, 0);
        // Worked out once, since the answer must be the same with and without a rigid body.
        bool expectHit = SlabTest(from, Vector3.UnitX, position, rotation, scale, center, size * 0.5f, out float distance, out var faceNormal);
        foreach (bool body in new[] { false, true })
        {
            using var scene = new PhysicsScene();
            var o = new SceneObject("Box");
            o.Transform.Position = position;
            o.Transform.Rotation = rotation;
            o.Transform.LocalScale = scale;
            var box = o.AddComponent<BoxCollider>();
            box.Size = size;
            box.Center = center;
            if (body)
            {
                var r = o.AddComponent<Rigidbody>();
                r.UseGravity = false;
                // Kinematic, so that the step before the cast leaves the box where it was placed.
                r.IsKinematic = true;
            }
            scene.Steps();
            bool hit = Kiln.Physics.Physics.Raycast(from, Vector3.UnitX, out var info, 20f);
            Assert.True(hit == expectHit, $"{name}, body {body}");
            if (!hit) continue;
            Assert.Equal(distance, info.Distance, 3);
            Assert.Equal(1f, info.Normal.Length(), 3);
            Assert.True(Vector3.Distance(faceNormal, info.Normal) < 1e-3f, $"{name}, body {body}: normal {info.Normal}, expected {faceNormal}");
        }
    }

    /// <summary>Where a ray enters a box of half extents <paramref name="half"/> at <paramref name="center"/> on an object posed so.</summary>
    private static bool SlabTest(Vector3 origin, Vector3 direction, Vector3 position, Quaternion rotation, Vector3 scale, Vector3 center, Vector3 half,
        out float distance, out Vector3 normal)
    {
        var inverse = Quaternion.Inverse(rotation);
        // Undoes the object's placement in reverse order: position, rotation, then scale. The
        // collider's centre is subtracted last because it is given in the object's unscaled space.
        var o = Vector3.Transform(origin - position, inverse) / scale - center;
        // Deliberately not normalised: the direction shrinks with the same scale as the origin, so
        // the ray parameter stays a world distance for a unit direction. With the threefold
        // stretch, o.X = -4/3 and d.X = 1/3 give (-0.5 + 4/3) / (1/3) = 2.5.
        var d = Vector3.Transform(direction, inverse) / scale;
        // The ray is inside the box from its last entry into a slab to its first exit from one, so
        // enter only grows and leave only shrinks.
        float enter = float.NegativeInfinity, leave = float.PositiveInfinity;
        int axis = -1;
        float side = 0f;
        for (int k = 0; k < 3; k++)
        {
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z, dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z, hk = k == 0 ? half.X : k == 1 ? half.Y : half.Z;
            if (MathF.Abs(dk) < 1e-9f)
            {
                // A ray parallel to this pair of faces never crosses them: it misses if it runs
                // outside them, and otherwise they set no limit. For the box shifted up, y is 0.5
                // - 2 = -1.5 against a half extent of 1, a miss. Leaving here also avoids a
                // division by almost zero.
                if (MathF.Abs(ok) > hk) { distance = 0f; normal = default; return false; }
                continue;
            }
            float t1 = (-hk - ok) / dk, t2 = (hk - ok) / dk;
            float near = MathF.Min(t1, t2), far = MathF.Max(t1, t2);
            // The face entered last is the one that is hit. If the plane at -half comes first, the
            // ray enters from the negative side and the outward normal points that way.
            if (near > enter) { enter = near; axis = k; side = t1 < t2 ? -1f : 1f; }
            leave = MathF.Min(leave, far);
        }
        distance = enter;
        var local = axis == 0 ? new Vector3(side, 0, 0) : axis == 1 ? new Vector3(0, side, 0) : new Vector3(0, 0, side);
        // Normals are divided by the scale, not multiplied, to stay perpendicular to the face
        // under uneven scaling; the length is restored after the rotation.
        normal = Vector3.Normalize(Vector3.Transform(local / scale, rotation));
        // The entry must lie ahead of the origin, so a box behind the ray or around its start
        // counts as a miss, the same rule the casts from inside a shape are held to. Distance and
        // normal mean something only when this is true.
        return enter <= leave && enter > 0f;
    }
}
