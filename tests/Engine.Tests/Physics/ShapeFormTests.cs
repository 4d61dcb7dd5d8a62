using System.Numerics;
using Jitter2.Collision.Shapes;
using Kiln.Physics;

namespace Kiln.Tests.Physics;

/// <summary>
/// A collider's shape takes its object's scale into its own sizes where the shape stays exact, and
/// its body holds the collider's own shape, with nothing around it, when nothing offsets or turns it.
/// Whatever form the body holds, the shape's surface is where the object's scale and placement put it.
/// </summary>
public class ShapeFormTests
{
    public enum Kind { Box, Sphere, Capsule, CapsuleAlongX }

    public static TheoryData<string, Kind, Vector3, Vector3, bool, bool, Vector3> Forms => new()
    {
        // case, collider, object scale, collider centre, on a rigid body, held as it is, expected half
        // extents along x, y and z around the shape's centre. Boxes are (1, 2, 1); spheres have radius
        // 0.5; capsules radius 0.3 and height 2.
        { "box stretched", Kind.Box, new Vector3(2, 3, 4), Vector3.Zero, false, true, new Vector3(1, 3, 2) },
        { "box stretched, on a body", Kind.Box, new Vector3(2, 3, 4), Vector3.Zero, true, true, new Vector3(1, 3, 2) },
        { "box mirrored", Kind.Box, new Vector3(-2, 1, 1), Vector3.Zero, false, true, new Vector3(1, 1, 0.5f) },
        { "box off its object's centre", Kind.Box, Vector3.One, new Vector3(0, 0.5f, 0), false, false, new Vector3(0.5f, 1, 0.5f) },
        { "box off centre on a body of its own", Kind.Box, new Vector3(2, 1, 1), new Vector3(0, 0.5f, 0), true, true, new Vector3(1, 1, 0.5f) },
        { "sphere scaled", Kind.Sphere, new Vector3(2, 2, 2), Vector3.Zero, false, true, new Vector3(1, 1, 1) },
        { "sphere stretched", Kind.Sphere, new Vector3(1, 2, 1), Vector3.Zero, false, false, new Vector3(0.5f, 1, 0.5f) },
        { "capsule scaled", Kind.Capsule, new Vector3(2, 2, 2), Vector3.Zero, true, true, new Vector3(0.6f, 2, 0.6f) },
        { "capsule stretched along its axis", Kind.Capsule, new Vector3(1, 2, 1), Vector3.Zero, false, false, new Vector3(0.3f, 2, 0.3f) },
        { "capsule along x, scaled", Kind.CapsuleAlongX, new Vector3(2, 2, 2), Vector3.Zero, false, false, new Vector3(2, 0.6f, 0.6f) },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void A_shape_s_surface_is_where_its_scale_puts_it_in_whichever_form_its_body_holds(
        string name, Kind kind, Vector3 scale, Vector3 center, bool body, bool heldAsItIs, Vector3 half)
    {
        using var scene = new PhysicsScene();
        var o = new SceneObject(name);
        o.Transform.LocalScale = scale;
        var collider = Add(o, kind);
        collider.Center = center;
        if (body)
        {
            var r = o.AddComponent<Rigidbody>();
            r.IsKinematic = true;
            r.UseGravity = false;
        }
        scene.Steps();

        Assert.NotNull(collider.bodyShape);
        Assert.Equal(heldAsItIs, collider.bodyShape is not TransformedShape);
        Assert.Same(collider, ((IColliderShape)collider.bodyShape).Owner);
        AssertSurface(name, center * Vector3.Abs(scale), half);
    }

    /// <summary>
    /// A ball resting awake on the floor whose object is stretched sideways (its bottom stays where it
    /// was) is held as a placed shape, and scaled back, as its own sphere again: it goes on resting
    /// where it was, and the floor hears it arrive once and never leave, though the body's shape was
    /// exchanged twice and its shapes placed anew.
    /// </summary>
    [Fact]
    public void A_resting_ball_whose_scale_changes_form_goes_on_resting_without_leaving_the_floor()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Floor().AddComponent<ContactRecorder>();
        var ball = scene.Ball("Ball", new Vector3(0, 0.6f, 0));
        ball.Constraints = RigidbodyConstraints.FreezeRotation;
        var sphere = ball.GetComponent<SphereCollider>()!;
        scene.Steps(20);
        Assert.False(ball.IsSleeping);
        Assert.IsType<ColliderSphere>(sphere.bodyShape);
        Assert.InRange(ball.Transform.Position.Y, 0.48f, 0.51f);

        ball.Transform.LocalScale = new Vector3(1.5f, 1, 1);
        scene.Steps(20);
        Assert.IsType<ColliderShape>(sphere.bodyShape);
        Assert.InRange(ball.Transform.Position.Y, 0.48f, 0.51f);
        Assert.True(Kiln.Physics.Physics.Raycast(new Vector3(-10, 0.5f, 0), Vector3.UnitX, out var side, 20f));
        Assert.Equal(10f - 0.75f, side.Distance, 2);

        ball.Transform.LocalScale = Vector3.One;
        scene.Steps(20);
        Assert.IsType<ColliderSphere>(sphere.bodyShape);
        Assert.InRange(ball.Transform.Position.Y, 0.48f, 0.51f);

        Assert.Equal(1, floor.Count("CollisionEnter"));
        Assert.Equal(0, floor.Count("CollisionExit"));
    }

    /// <summary>A box whose centre moves off its object and back is met by rays where it stands each time.</summary>
    [Fact]
    public void A_static_box_whose_centre_moves_away_and_back_is_met_where_it_stands()
    {
        using var scene = new PhysicsScene();
        var o = new SceneObject("Box");
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 2, 1);
        scene.Steps();
        Assert.IsType<ColliderBox>(box.bodyShape);
        AssertSurface("at the centre", Vector3.Zero, new Vector3(0.5f, 1, 0.5f));

        box.Center = new Vector3(0, 0, 3);
        scene.Steps();
        Assert.IsType<ColliderShape>(box.bodyShape);
        AssertSurface("moved off", new Vector3(0, 0, 3), new Vector3(0.5f, 1, 0.5f));
        Assert.False(Kiln.Physics.Physics.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, out _, 20f));

        box.Center = Vector3.Zero;
        box.Size = new Vector3(2, 2, 2);
        scene.Steps();
        Assert.IsType<ColliderBox>(box.bodyShape);
        AssertSurface("back, grown", Vector3.Zero, Vector3.One);
    }

    private static Collider Add(SceneObject o, Kind kind)
    {
        switch (kind)
        {
            case Kind.Box:
                var box = o.AddComponent<BoxCollider>();
                box.Size = new Vector3(1, 2, 1);
                return box;
            case Kind.Sphere:
                return o.AddComponent<SphereCollider>();
            default:
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.3f;
                capsule.Height = 2f;
                capsule.Direction = kind == Kind.CapsuleAlongX ? 0 : 1;
                return capsule;
        }
    }

    /// <summary>Rays from both sides along each axis through <paramref name="center"/> meet the surface at <paramref name="half"/> from it.</summary>
    private static void AssertSurface(string name, Vector3 center, Vector3 half)
    {
        const float far = 10f;
        Vector3[] axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (int a = 0; a < 3; a++)
        {
            float extent = a == 0 ? half.X : a == 1 ? half.Y : half.Z;
            foreach (float side in new[] { -1f, 1f })
            {
                var from = center + axes[a] * (side * far);
                bool hit = Kiln.Physics.Physics.Raycast(from, -side * axes[a], out var info, 2 * far);
                Assert.True(hit, $"{name}: no hit along axis {a} from side {side}");
                Assert.True(MathF.Abs(info.Distance - (far - extent)) < 2e-3f, $"{name}: axis {a}, side {side}: met at {info.Distance}, expected {far - extent}");
                Assert.True(Vector3.Distance(info.Normal, axes[a] * side) < 1e-3f, $"{name}: axis {a}, side {side}: normal {info.Normal}");
            }
        }
    }
}
