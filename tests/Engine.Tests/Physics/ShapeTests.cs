/*
 * Drops a body of each collider shape onto the floor, and a ball onto a static triangle mesh, and
 * checks the height at which they settle. The objects are set up first and simulated by Steps, and
 * only then are positions read or rays cast. The last test gives a mesh a bad index and checks
 * that it reports one error and leaves nothing to hit.
 */
using System.Numerics;
using Kiln.Physics;

namespace Kiln.Tests.Physics;

public class ShapeTests
{
    /// <summary>
    /// The name must match a case label in the test's switch, which has no default. The number is
    /// the expected height of the centre above the floor: the scaled sphere's is radius 0.5 × scale
    /// 2 = 1.
    /// </summary>
    public static TheoryData<string, float> Shapes => new()
    {
        { "sphere", 0.5f },
        { "box", 1f },
        { "capsule lying along x", 0.3f },
        { "capsule standing on y", 1f },
        { "convex mesh", 0.25f },
        { "scaled sphere", 1f },
        { "mirrored box", 1f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_comes_to_rest_on_the_floor_at_its_half_height(string shape, float height)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var o = new SceneObject(shape);
        o.Transform.Position = new Vector3(0, 3, 0);
        switch (shape)
        {
            case "sphere": o.AddComponent<SphereCollider>(); break;
            case "box": o.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1); break;
            case "capsule lying along x":
            case "capsule standing on y":
                // Lying along x, the capsule rests on its radius, 0.3. Standing on y, it rests at
                // half of Height, 2 / 2 = 1, so Height includes the round ends.
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.3f;
                capsule.Height = 2f;
                capsule.Direction = shape.EndsWith('x') ? 0 : 1;
                break;
            case "convex mesh":
                var mesh = o.AddComponent<MeshCollider>();
                var (vertices, triangles) = PhysicsScene.CubeMesh(Vector3.Zero, 0.5f);
                mesh.SetMesh(vertices, triangles);
                mesh.Convex = true;
                break;
            case "scaled sphere":
                o.AddComponent<SphereCollider>();
                o.Transform.LocalScale = new Vector3(2, 2, 2);
                break;
            case "mirrored box":
                o.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
                o.Transform.LocalScale = new Vector3(-1, 1, 1);
                break;
        }
        var rb = o.AddComponent<Rigidbody>();
        // Without this a standing shape could tip over and settle at a different half height.
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        scene.Steps(150);
        Assert.Equal(height, o.Transform.Position.Y, 1);
        Assert.Equal(0f, o.Transform.Position.X, 2);
    }

    [Fact]
    public void A_ball_rests_on_a_static_triangle_mesh()
    {
        using var scene = new PhysicsScene();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -1, 0);
        // The winding sets the facing: for 0, 2, 1 the edges (10, 0, 10) and (10, 0, 0) cross to
        // (0, 100, 0), which points up.
        var mesh = ground.AddComponent<MeshCollider>();
        // A 10 × 10 quad of two triangles facing up, 1 unit below the origin.
        mesh.SetMesh([new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)], [0, 2, 1, 0, 3, 2]);
        var ball = scene.Ball("Ball", new Vector3(1, 1, 1));
        scene.Steps(150);
        Assert.Equal(-0.5f, ball.Transform.Position.Y, 1);
        // At x = 3 the ray passes clear of the ball at x = 1, and falls from y = 5 to the mesh at
        // y = -1.
        Assert.True(Kiln.Physics.Physics.Raycast(new Vector3(3, 5, 1), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(mesh, hit.Collider);
        Assert.Equal(6f, hit.Distance, 3);
    }

    [Fact]
    public void A_mesh_with_an_index_outside_its_vertices_is_left_empty_and_reported()
    {
        using var scene = new PhysicsScene();
        using var log = Log.Capture();
        var ground = new SceneObject("Broken ground");
        ground.AddComponent<MeshCollider>().SetMesh([new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5)], [0, 1, 7]);
        scene.Steps();
        Assert.Single(log.Errors);
        // The ray goes down through the triangle the three vertices would span, so a miss means no
        // surface was built.
        Assert.False(Kiln.Physics.Physics.Raycast(new Vector3(1, 5, -1), -Vector3.UnitY, out _, 10f));
    }
}
