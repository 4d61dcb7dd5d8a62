/*
 * Checks that the position held by the physics library's body keeps up with its object's
 * transform, however that transform was moved. The cases in a table build objects in a fresh
 * scene, step it so that bodies exist, move something and return a collider with a function for
 * its expected position. The theory then runs two more steps and compares transform, body and
 * expectation. Two further tests use scenes of their own: one follows the velocity of a kinematic
 * body over two steps, the other changes a floor's layer while a ball is falling.
 */
using System.Numerics;
using Kiln.Physics;
using Kiln.Tests.Rendering;

namespace Kiln.Tests.Physics;

/// <summary>
/// The step looks only at bodies whose transforms told it they moved: every way a transform can
/// move must reach the library's body.
/// </summary>
public class MoveTrackingTests
{
    /// <summary>Builds a scene, steps it, moves something; returns a collider and where its object must be after two more steps.</summary>
    private delegate (Collider Collider, Func<Vector3> Expected) Case(PhysicsScene scene);

    /// <summary>
    /// Keys are both the lookup and the test names that CaseNames hands to the theory. Entries are
    /// set through the indexer, so a repeated key would silently replace the earlier case instead
    /// of failing. Expected positions are functions because some objects go on moving during the
    /// two steps that follow the case.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["a static box carried by its parent"] = scene =>
        {
            var parent = new SceneObject("Parent");
            var box = scene.Box("Box", new Vector3(0, 1, 0), Vector3.One, parent.Transform);
            scene.Steps(2);
            // Only the parent is written: the box keeps its local offset (0, 1, 0) and must end at
            // (3, 1, -2).
            parent.Transform.Position = new Vector3(3, 0, -2);
            return (box.GetComponent<BoxCollider>()!, () => box.Transform.Position);
        },
        ["a static box carried by a grandparent whose child was read after an earlier move"] = scene =>
        {
            var top = new SceneObject("Top");
            var middle = new SceneObject("Middle", top.Transform);
            var box = scene.Box("Box", new Vector3(0, 1, 0), Vector3.One, middle.Transform);
            scene.Steps(2);
            middle.Transform.LocalPosition = new Vector3(1, 0, 0);
            // The read falls between two moves made at different levels, so the later turn of the
            // top must still reach a box whose position was already asked for. The box goes from
            // (1, 1, 0) to about (0.54, 1, -0.84).
            _ = box.Transform.Position;
            top.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
            return (box.GetComponent<BoxCollider>()!, () => box.Transform.Position);
        },
        ["a static box set between steps, read and set again"] = scene =>
        {
            var box = scene.Box("Box", new Vector3(0, 1, 0), Vector3.One);
            scene.Steps(2);
            box.Transform.Position = new Vector3(5, 1, 0);
            // Reading the matrix between the two writes must not make the second go unnoticed; the
            // expected position is that of the second write.
            _ = box.Transform.LocalToWorldMatrix;
            box.Transform.Position = new Vector3(6, 2, 1);
            return (box.GetComponent<BoxCollider>()!, () => new Vector3(6, 2, 1));
        },
        ["a static box moved after a step in which it was not moved"] = scene =>
        {
            var box = scene.Box("Box", new Vector3(0, 1, 0), Vector3.One);
            scene.Steps(2);
            box.Transform.Position = new Vector3(1, 1, 0);
            // The first move is taken in and then followed by steps without one, so the second has
            // to be noticed afresh.
            scene.Steps(3);
            box.Transform.Position = new Vector3(2, 1, 0);
            return (box.GetComponent<BoxCollider>()!, () => new Vector3(2, 1, 0));
        },
        ["a static box switched off, moved and switched on"] = scene =>
        {
            var box = scene.Box("Box", new Vector3(0, 1, 0), Vector3.One);
            scene.Steps(2);
            box.SetActive(false);
            scene.Steps();
            // The move happens while the object is inactive, after a step has already run without
            // it, so switching it on must bring in the new position.
            box.Transform.Position = new Vector3(-4, 1, 0);
            box.SetActive(true);
            return (box.GetComponent<BoxCollider>()!, () => new Vector3(-4, 1, 0));
        },
        ["the second of two static colliders on one object"] = scene =>
        {
            var box = scene.Box("Box", new Vector3(0, 1, 0), Vector3.One);
            // The second collider is the one returned, so a move that reached just the first would
            // fail the case.
            var second = box.AddComponent<SphereCollider>();
            scene.Steps(2);
            box.Transform.Position = new Vector3(2, 3, 4);
            return (second, () => new Vector3(2, 3, 4));
        },
        ["a static box whose layer changed, then moved"] = scene =>
        {
            var box = scene.Box("Box", new Vector3(0, 1, 0), Vector3.One);
            scene.Steps(2);
            box.Layer = 6;
            // This step takes in the layer change by itself, before the move, so the move is
            // tested on a collider that has already been through one.
            scene.Steps();
            box.Transform.Position = new Vector3(0, 1, 7);
            return (box.GetComponent<BoxCollider>()!, () => new Vector3(0, 1, 7));
        },
        ["a dynamic ball teleported far"] = scene =>
        {
            var ball = scene.Ball("Ball", new Vector3(0, 5, 0), gravity: false);
            scene.Steps(2);
            ball.Transform.Position = new Vector3(30, 5, 0);
            return (ball.GetComponent<SphereCollider>()!, () => ball.Transform.Position);
        },
        ["a kinematic box moved once, then left still"] = scene =>
        {
            var box = scene.Box("Box", new Vector3(0, 1, 0), Vector3.One);
            box.AddComponent<Rigidbody>().IsKinematic = true;
            scene.Steps(2);
            box.Transform.Position = new Vector3(0.5f, 1, 0);
            // More than one step, so that the box must arrive and then stay there rather than be
            // carried on past x = 0.5.
            scene.Steps(3);
            return (box.GetComponent<BoxCollider>()!, () => new Vector3(0.5f, 1, 0));
        },
        ["a kinematic box carried by a ball that fell and came to rest"] = scene =>
        {
            scene.Floor();
            var ball = scene.Ball("Ball", new Vector3(0, 2, 0));
            // The box is moved by nothing but its parent. The ball drops 1.5, from 2 to its
            // resting height of 0.5, which takes the box from 2.5 to about 1, still clear of the
            // floor.
            var box = scene.Box("Box", new Vector3(3, 2.5f, 0), Vector3.One, ball.Transform);
            box.AddComponent<Rigidbody>().IsKinematic = true;
            scene.Steps(150);
            return (box.GetComponent<BoxCollider>()!, () => box.Transform.Position);
        },
        ["a static box under a falling ball's object, without a body of its own"] = scene =>
        {
            var ball = scene.Ball("Ball", new Vector3(0, 20, 0));
            var sensor = scene.Box("Sensor", new Vector3(0, 21, 0), Vector3.One, ball.Transform);
            scene.Steps(20);
            // The box was placed one unit above the ball's centre, and that offset holds in world
            // space as long as the ball falls without turning.
            return (sensor.GetComponent<BoxCollider>()!, () => ball.Transform.Position + Vector3.UnitY);
        },
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void The_library_body_follows_every_move_of_its_transform(string name)
    {
        using var scene = new PhysicsScene();
        var (collider, expected) = Cases[name](scene);
        scene.Steps(2);
        var p = collider.proxy!;
        // Two checks work as a pair: this one ties the body to the transform's current pose, the
        // next ties the transform to the place the case expects. The first alone would accept a
        // transform that had itself gone astray.
        VectorAssert.Near(p.TargetCenter(p.Transform.Position, p.Transform.Rotation), p.Body.Data.Position, 1e-4f);
        VectorAssert.Near(expected(), collider.Transform.Position, 1e-4f);
    }

    [Fact]
    public void A_kinematic_body_moved_once_reaches_its_pose_in_one_step_and_stops_there()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box("Box", new Vector3(0, 1, 0), Vector3.One);
        box.AddComponent<Rigidbody>().IsKinematic = true;
        scene.Steps(2);
        box.Transform.Position = new Vector3(0.5f, 1, 0);
        scene.Steps();
        var body = box.GetComponent<BoxCollider>()!.proxy!.Body;
        VectorAssert.Near(new Vector3(0.5f, 1, 0), body.Data.Position, 1e-4f);
        // The body covers the distance within one step, so its velocity is the distance divided by
        // the step time. The tolerance is wider than for positions.
        VectorAssert.Near(new Vector3(0.5f / Time.FixedDeltaTime, 0, 0), body.Data.Velocity, 1e-2f);
        scene.Steps();
        VectorAssert.Near(new Vector3(0.5f, 1, 0), body.Data.Position, 1e-4f);
        // Had the velocity been kept for the second step, the body would have gone on another 0.5
        // to x = 1.
        Assert.Equal(Vector3.Zero, (Vector3)body.Data.Velocity);
    }

    [Theory]
    [InlineData(5, 0, true)]
    [InlineData(0, 5, false)]
    public void A_floor_whose_layer_changes_while_a_ball_falls_towards_it_holds_the_ball_by_its_new_layer(int from, int to, bool holds)
    {
        using var scene = new PhysicsScene();
        // The ball is on layer 0, so a floor on layer 5 lets it through and a floor on layer 0
        // holds it.
        scene.System.IgnoreLayerCollision(0, 5);
        var floor = scene.Floor(layer: from);
        var ball = scene.Ball("Ball", new Vector3(0, 3, 0));
        scene.Steps(10);
        floor.Layer = to;
        scene.Steps(120);
        // A held ball rests with its centre one radius, 0.5, above the floor's top at 0. The other
        // bound, -1, is the floor's underside, so the ball's centre must have passed right
        // through.
        if (holds) Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        else Assert.True(ball.Transform.Position.Y < -1f, $"the ball fell through: {ball.Transform.Position}");
    }
}
