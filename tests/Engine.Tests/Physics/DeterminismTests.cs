/*
 * Runs one busy physics scene twice from identical input and demands the same result down to the
 * last bit. Run builds the scene, steps it and flattens the final poses into a list of integers;
 * the theory compares two such lists, once with stepping on threads and once without. Nothing is
 * carried from one run to the next by the test itself, since each Run makes and disposes its own
 * PhysicsScene.
 */
using System.Numerics;
using Kiln.Physics;

namespace Kiln.Tests.Physics;

public class DeterminismTests
{
    /// <summary>Pushes its body towards the origin with a force that depends on where the body is.</summary>
    private sealed class Attractor : Component
    {
        protected internal override void FixedTick()
        {
            var rb = GetComponent<Rigidbody>()!;
            // The pull aims at (0, 2, 0) and grows with distance, so any drift in position feeds
            // back into the force: from (3, 1, 0) it is (-60, 20, 0).
            rb.AddForce((new Vector3(0, 2, 0) - Transform.Position) * 20f);
        }
    }

    /// <summary>Builds a busy scene, runs it for <paramref name="steps"/> steps and returns every body's pose bits.</summary>
    private static List<int> Run(int steps, bool threads = false)
    {
        using var scene = new PhysicsScene();
        // The full name is needed because inside this namespace plain Physics means
        // Kiln.Tests.Physics.
        Kiln.Physics.Physics.System!.StepOnThreads = threads;
        scene.Floor();
        var bodies = new List<Transform>();
        for (int i = 0; i < 6; i++)
        {
            var box = scene.Box("Stacked" + i, new Vector3(0.05f * i, 0.5f + i * 1.01f, 0), Vector3.One);
            box.AddComponent<Rigidbody>();
            bodies.Add(box.Transform);
        }
        for (int i = 0; i < 20; i++)
        {
            // The divisions are between integers, giving four layers of five: i = 7 lands at (5,
            // 2, 0).
            var ball = scene.Ball("Crowd" + i, new Vector3(3 + i % 5, 1 + i / 5, (i % 3) - 1), radius: 0.3f);
            ball.SceneObject.AddComponent<Attractor>();
            bodies.Add(ball.Transform);
        }
        var (vertices, triangles) = PhysicsScene.CubeMesh(new Vector3(0.3f, 0, 0), 0.6f);
        var piece = new SceneObject("Piece");
        piece.Transform.Position = new Vector3(-3, 4, 0);
        piece.Transform.Rotation = Rotations.FromEuler(30, 40, 50);
        piece.AddComponent<Rigidbody>();
        var mesh = piece.AddComponent<MeshCollider>();
        mesh.SetMesh(vertices, triangles);
        mesh.Convex = true;
        bodies.Add(piece.Transform);

        var bob = scene.Ball("Bob", new Vector3(-6, 3, 0), radius: 0.2f);
        var joint = bob.SceneObject.AddComponent<ConfigurableJoint>();
        joint.Anchor = new Vector3(1, 0, 0);
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        joint.SlerpDrive = new JointDrive { PositionSpring = 5f, PositionDamper = 0.5f, MaximumForce = 100f };
        joint.TargetRotation = Rotations.FromEuler(0, 90, 0);
        bodies.Add(bob.Transform);

        var pusher = scene.Box("Pusher", new Vector3(-10, 0.5f, 0), Vector3.One);
        pusher.AddComponent<Rigidbody>().IsKinematic = true;

        for (int s = 0; s < steps; s++)
        {
            // Moved before each step; 300 steps carry it 15 units, from x = -10 through the
            // stack's place to x = 5.
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            scene.Steps();
        }

        var bits = new List<int>();
        foreach (var t in bodies)
        {
            var p = t.Position;
            var q = t.Rotation;
            // Raw bits leave no tolerance, and unlike float equality they tell 0 from -0.
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) bits.Add(BitConverter.SingleToInt32Bits(f));
        }
        return bits;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_same_scripted_scene_gives_bit_identical_poses_twice(bool threads)
    {
        var first = Run(300, threads);
        var second = Run(300, threads);
        Assert.Equal(first, second);
        // Guards against a scene that never moves, which would pass the equality above trivially.
        // Threaded and unthreaded results are not compared with each other.
        Assert.NotEqual(Run(10, threads), first);
    }
}
