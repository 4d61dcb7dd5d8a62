using System.Numerics;
using Kiln.Physics;

namespace Kiln.Tests.Physics;

/// <summary>
/// A body that leaves the world is parked and the next rigid body or static collider takes it: the
/// new one must behave exactly as a body made fresh, and carry nothing of its previous life.
/// </summary>
public class BodyPoolTests
{
    [Fact]
    public void The_library_keeps_what_the_pool_reaches_into_where_it_is_looked_for()
    {
        Assert.True(BodyPool.Found, "Jitter2's world keeps its body buffer and body set in the fields the pool reads");
        Assert.True(BodyPool.SetsFound, "Jitter2's bodies keep their contact and connection sets in the fields the pool warms");
        using var scene = new PhysicsScene();
        var ball = scene.Ball("Ball", new Vector3(0, 5, 0));
        scene.Steps();
        int before = scene.System.Pool.Count;
        SceneObject.Destroy(ball.SceneObject);
        scene.Steps(2);
        Assert.Equal(before + 1, scene.System.Pool.Count);
    }

    public static TheoryData<string> BigBodies() => ["a ground mesh of 200 triangles", "a floor a crowd of balls lands on"];

    /// <summary>
    /// A body whose lists grew large (a shape per triangle, a contact per ball) leaves the world for
    /// good instead of being parked: taken again it would keep that room through all its later lives.
    /// A small body beside it is parked as ever.
    /// </summary>
    [Theory]
    [MemberData(nameof(BigBodies))]
    public void A_body_that_grew_large_is_not_parked(string what)
    {
        Assert.True(BodyPool.RoomFound, "Jitter2's bodies keep their shape list and constraint set in the fields the pool reads");
        using var scene = new PhysicsScene();
        var big = new SceneObject("Big");
        var crowd = new List<SceneObject>();
        if (what.Contains("mesh"))
        {
            var vertices = new List<Vector3>();
            var triangles = new List<int>();
            for (int z = 0; z <= 10; z++)
                for (int x = 0; x <= 10; x++) vertices.Add(new Vector3(x - 5, 0, z - 5));
            for (int z = 0; z < 10; z++)
                for (int x = 0; x < 10; x++)
                {
                    int i = z * 11 + x;
                    triangles.AddRange([i, i + 11, i + 1, i + 1, i + 11, i + 12]);
                }
            big.AddComponent<MeshCollider>().SetMesh([.. vertices], [.. triangles]);
        }
        else
        {
            big.Transform.Position = new Vector3(0, -0.5f, 0);
            big.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            for (int i = 0; i < 100; i++)
                crowd.Add(scene.Ball("Crowd" + i, new Vector3(i % 10 * 1.5f - 7, 0.5f, i / 10 * 1.5f - 7)).SceneObject);
        }
        var small = scene.Box("Small", new Vector3(20, 5, 0), Vector3.One);
        scene.Steps(3);
        int before = scene.System.Pool.Count;

        SceneObject.Destroy(big);
        SceneObject.Destroy(small);
        scene.Steps(2);

        Assert.Equal(before + 1, scene.System.Pool.Count);
        Assert.All(scene.System.Pool.Parked, p => Assert.False(BodyPool.Outgrown(p.Body)));
    }

    public static TheoryData<string> Kinds() => ["dynamic", "kinematic", "static"];

    /// <summary>
    /// Two worlds do the same: a body of <paramref name="kind"/> is made and a ball falls onto or is
    /// pushed by it. In one world the bodies are new; in the other, both come from bodies that lived
    /// elsewhere before (moving fast, touching, on another layer) and were parked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_reused_body_moves_bit_for_bit_as_a_new_one(string kind)
    {
        var fresh = Run(kind, reuse: false);
        var reused = Run(kind, reuse: true);
        Assert.True(reused.Reused, "the second world's bodies came from its pool");
        Assert.Equal(fresh.Path, reused.Path);
    }

    private static (List<Vector3> Path, bool Reused) Run(string kind, bool reuse)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        if (reuse)
        {
            // Earlier lives: a fast ball and a box resting on the floor, on another layer, each with
            // pending forces and contacts; then both leave the world.
            var fast = scene.Ball("Fast", new Vector3(3, 0.5f, 0));
            fast.Velocity = new Vector3(20, 5, 0);
            fast.SceneObject.Layer = 5;
            var resting = scene.Box("Resting", new Vector3(-3, 0.5f, 0), Vector3.One).AddComponent<Rigidbody>();
            resting.AngularVelocity = new Vector3(0, 3, 0);
            scene.Steps(30);
            fast.AddForce(new Vector3(0, 500, 0), ForceMode.Impulse);
            SceneObject.Destroy(fast.SceneObject);
            SceneObject.Destroy(resting.SceneObject);
            scene.Steps(2);
        }
        int parked = scene.System.Pool.Count;

        var mover = scene.Box("Mover", new Vector3(0, 1.5f, 0), new Vector3(1, 1, 1));
        Rigidbody? body = null;
        if (kind != "static")
        {
            body = mover.AddComponent<Rigidbody>();
            body.IsKinematic = kind == "kinematic";
            body.AddForce(new Vector3(0, 0, 40), ForceMode.Impulse);
        }
        var ball = scene.Ball("Ball", new Vector3(0.2f, 3f, 0));
        ball.Velocity = new Vector3(0, -1, 0);
        var path = new List<Vector3>();
        for (int i = 0; i < 90; i++)
        {
            if (kind == "kinematic") mover.Transform.Position += new Vector3(0.02f, 0, 0);
            scene.Steps();
            path.Add(ball.Transform.Position);
            path.Add(mover.Transform.Position);
        }
        return (path, scene.System.Pool.Count < parked);
    }

    [Fact]
    public void A_reused_body_starts_at_rest_on_its_own_layer_with_no_contacts_or_events_of_the_last()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Floor(layer: 3);
        var old = scene.Ball("Old", new Vector3(0, 0.6f, 0));
        old.Velocity = new Vector3(4, 0, 0);
        scene.Steps(20);
        Assert.InRange(old.Transform.Position.Y, 0.45f, 0.55f);
        SceneObject.Destroy(old.SceneObject);
        scene.Steps(2);
        int parked = scene.System.Pool.Count;

        // The new ball, high above the floor, on a layer that passes through it.
        scene.System.IgnoreLayerCollision(4, 3);
        var ball = scene.Ball("New", new Vector3(0, 6, 0));
        ball.SceneObject.Layer = 4;
        var touches = ball.SceneObject.AddComponent<Touches>();
        scene.Steps();

        Assert.True(scene.System.Pool.Count < parked, "the new ball took a parked body");
        Assert.False(ball.IsSleeping);
        Assert.Equal(0f, ball.Velocity.X);
        Assert.Equal(0f, ball.AngularVelocity.Length());
        scene.Steps(120);
        Assert.True(ball.Transform.Position.Y < -5f, $"the ball fell through the floor of another layer: {ball.Transform.Position}");
        Assert.Equal(0f, ball.Transform.Position.X);
        Assert.Equal((0, 0, 0), (touches.Enters, touches.Stays, touches.Exits));
        Assert.NotNull(floor);
    }

    [Fact]
    public void Pieces_of_one_mesh_share_one_hull_and_a_mesh_changed_in_place_gets_its_own()
    {
        using var scene = new PhysicsScene();
        var (vertices, triangles) = PhysicsScene.CubeMesh(Vector3.Zero, 0.5f);
        var pieces = new List<MeshCollider>();
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject("Piece" + i);
            o.Transform.Position = new Vector3(i * 2f, 5, 0);
            o.AddComponent<Rigidbody>();
            var hull = o.AddComponent<MeshCollider>();
            hull.Convex = true;
            hull.SetMesh((Vector3[])vertices.Clone(), triangles);
            pieces.Add(hull);
        }
        scene.Steps();
        Assert.Same(pieces[0].shape!.OriginalShape, pieces[1].shape!.OriginalShape);
        Assert.Same(pieces[0].shape!.OriginalShape, pieces[2].shape!.OriginalShape);

        // Grown in place to twice the size: a ray along the piece's axis now meets it farther out.
        var grown = pieces[2].Vertices!;
        for (int i = 0; i < grown.Length; i++) grown[i] *= 2f;
        pieces[2].MeshChanged();
        var other = pieces[2].SceneObject.Transform.Position;
        Assert.True(Kiln.Physics.Physics.Raycast(other + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(other.Y + 0.5f, hit.Point.Y, 3);
        Assert.NotSame(pieces[0].shape!.OriginalShape, pieces[2].shape!.OriginalShape);
    }

    private sealed class Touches : Component
    {
        public int Enters, Stays, Exits;

        protected internal override void OnCollisionEnter(Collision collision) => Enters++;

        protected internal override void OnCollisionStay(Collision collision) => Stays++;

        protected internal override void OnCollisionExit(Collision collision) => Exits++;
    }
}
