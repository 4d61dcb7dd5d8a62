using System.Numerics;
using Kiln.Physics;

namespace Kiln.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void A_landing_ball_enters_once_on_both_objects_with_upward_normal_and_impact_speed()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Floor().AddComponent<ContactRecorder>();
        var ball = scene.Ball("Ball", new Vector3(0, 2.5f, 0));
        var fromBall = ball.SceneObject.AddComponent<ContactRecorder>();
        scene.Steps(40);

        Assert.Equal(1, fromBall.Count("CollisionEnter Floor"));
        Assert.Equal(1, floor.Count("CollisionEnter Ball"));
        Assert.Equal(0, fromBall.Count("CollisionExit"));
        Assert.True(fromBall.Count("CollisionStay Floor") > 5);
        // Seen from the ball the floor pushes up and comes at it from below at about the speed of a 2 m fall.
        Assert.NotEmpty(fromBall.EnterNormals);
        Assert.All(fromBall.EnterNormals, n => Assert.Equal(1f, n.Y, 2));
        Assert.All(floor.EnterNormals, n => Assert.Equal(-1f, n.Y, 2));
        Assert.Equal(MathF.Sqrt(2f * 9.81f * 2f), fromBall.EnterRelativeVelocities[0].Y, 0);
        Assert.Equal(-fromBall.EnterRelativeVelocities[0], floor.EnterRelativeVelocities[0]);
    }

    [Theory]
    [InlineData("lifted")]
    [InlineData("destroyed")]
    [InlineData("collider disabled")]
    public void Leaving_the_contact_sends_exit_once(string how)
    {
        using var scene = new PhysicsScene();
        var floor = scene.Floor().AddComponent<ContactRecorder>();
        var ball = scene.Ball("Ball", new Vector3(0, 0.6f, 0));
        scene.Steps(20);
        switch (how)
        {
            case "lifted": ball.Transform.Position = new Vector3(0, 5, 0); break;
            case "destroyed": SceneObject.Destroy(ball.SceneObject); break;
            default: ball.SceneObject.GetComponent<Collider>()!.Enabled = false; break;
        }
        scene.Steps(5);
        Assert.Equal(1, floor.Count("CollisionEnter Ball"));
        Assert.Equal(1, floor.Count("CollisionExit Ball"));
        Assert.Equal("CollisionExit Ball", floor.Events[^1]);
    }

    /// <summary>
    /// A contact that began with no one listening is still followed: a listener added while it lasts
    /// hears it stay from the next step (it began before, so no enter), and hears it end.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_listener_added_during_a_contact_hears_it_stay_and_end(bool onTheBall)
    {
        using var scene = new PhysicsScene();
        var floor = scene.Floor();
        var ball = scene.Ball("Ball", new Vector3(0, 0.6f, 0));
        ball.AngularVelocity = new Vector3(0, 3, 0);
        scene.Steps(20);
        var recorder = (onTheBall ? ball.SceneObject : floor).AddComponent<ContactRecorder>();
        scene.Steps(3);
        string other = onTheBall ? "Floor" : "Ball";
        Assert.Equal(0, recorder.Count("CollisionEnter"));
        Assert.True(recorder.Count("CollisionStay " + other) >= 2, string.Join(", ", recorder.Events));
        ball.Transform.Position = new Vector3(0, 5, 0);
        scene.Steps(2);
        Assert.Equal(1, recorder.Count("CollisionExit " + other));
    }

    /// <summary>
    /// A contact nobody could hear that becomes audible while it lasts, through a listener on the
    /// rigid body's object or through its collider moving into a body whose object listens, is heard
    /// to stay (it began before) and to end, never to enter.
    /// </summary>
    [Theory]
    [InlineData("listener added to the body's object")]
    [InlineData("body added to a listening object")]
    [InlineData("inner body removed below a listening one")]
    public void A_contact_that_becomes_audible_while_it_lasts_stays_and_ends(string how)
    {
        using var scene = new PhysicsScene();
        var outer = new SceneObject("Outer");
        var inner = new SceneObject("Inner", outer.Transform);
        scene.Box("Plate", new Vector3(0, -0.5f, 0), new Vector3(6, 1, 6), parent: inner.Transform);
        ContactRecorder? heard = null;
        switch (how)
        {
            case "listener added to the body's object":
                inner.AddComponent<Rigidbody>().IsKinematic = true;
                break;
            case "body added to a listening object":
                heard = inner.AddComponent<ContactRecorder>();
                break;
            default:
                outer.AddComponent<Rigidbody>().IsKinematic = true;
                heard = outer.AddComponent<ContactRecorder>();
                inner.AddComponent<Rigidbody>().IsKinematic = true;
                break;
        }
        var ball = scene.Ball("Ball", new Vector3(0, 0.6f, 0));
        ball.AngularVelocity = new Vector3(0, 3, 0);
        scene.Steps(20);
        Assert.True(heard == null || heard.Events.Count == 0, string.Join(", ", heard?.Events ?? []));

        switch (how)
        {
            case "listener added to the body's object":
                heard = inner.AddComponent<ContactRecorder>();
                break;
            case "body added to a listening object":
                inner.AddComponent<Rigidbody>().IsKinematic = true;
                break;
            default:
                SceneObject.Destroy(inner.GetComponent<Rigidbody>()!);
                break;
        }
        scene.Steps(3);
        Assert.NotNull(heard);
        Assert.Equal(0, heard.Count("CollisionEnter"));
        Assert.True(heard.Count("CollisionStay Ball") >= 2, string.Join(", ", heard.Events));
        ball.Transform.Position = new Vector3(0, 5, 0);
        scene.Steps(2);
        Assert.True(1 == heard.Count("CollisionExit Ball"), string.Join(", ", heard.Events));
    }

    /// <summary>
    /// A listening ball hears the same callbacks, in the same order, whether or not two balls that
    /// nobody listens to touch each other and the floor beside it; one of them, given a listener
    /// while it touches, hears its two contacts stay (no enter) and end.
    /// </summary>
    [Fact]
    public void Pairs_nobody_listens_to_beside_a_listening_one_change_none_of_its_callbacks()
    {
        List<string> Run(bool neighbours, out ContactRecorder? late)
        {
            late = null;
            using var scene = new PhysicsScene();
            scene.Floor();
            var ball = scene.Ball("Ball", new Vector3(0, 0.8f, 0));
            var heard = ball.SceneObject.AddComponent<ContactRecorder>();
            Rigidbody? quiet = null;
            if (neighbours)
            {
                quiet = scene.Ball("Quiet", new Vector3(3, 0.5f, 0));
                scene.Ball("Other", new Vector3(3.98f, 0.5f, 0)).Constraints = RigidbodyConstraints.FreezePositionX;
                quiet.Constraints = RigidbodyConstraints.FreezePositionX;
            }
            scene.Steps(20);
            if (quiet != null) late = quiet.SceneObject.AddComponent<ContactRecorder>();
            scene.Steps(3);
            ball.Transform.Position = new Vector3(0, 5, 0);
            if (quiet != null) quiet.Transform.Position = new Vector3(3, 5, 0);
            scene.Steps(2);
            return heard.Events;
        }

        var alone = Run(neighbours: false, out _);
        var beside = Run(neighbours: true, out var late);

        Assert.Equal("CollisionEnter Floor", alone[0]);
        Assert.Equal("CollisionExit Floor", alone[^1]);
        Assert.Equal(alone, beside);
        Assert.NotNull(late);
        Assert.Equal(0, late.Count("CollisionEnter"));
        Assert.True(late.Count("CollisionStay Floor") >= 2 && late.Count("CollisionStay Other") >= 2, string.Join(", ", late.Events));
        Assert.Equal(1, late.Count("CollisionExit Floor"));
        Assert.Equal(1, late.Count("CollisionExit Other"));
    }

    /// <summary>
    /// A collider switched to a trigger while a ball rests on it lets the ball fall through; switched
    /// back, it holds a ball again; the layer of its object, changed while it is a trigger, is the
    /// one that counts once it is solid again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_switched_to_a_trigger_and_back_lets_through_then_holds(bool layerApartMeanwhile)
    {
        using var scene = new PhysicsScene();
        var plate = scene.Box("Plate", new Vector3(0, -0.5f, 0), new Vector3(6, 1, 6)).GetComponent<BoxCollider>()!;
        scene.Floor(top: -5f);
        var ball = scene.Ball("Ball", new Vector3(0, 0.6f, 0));
        scene.Steps(20);
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);

        plate.IsTrigger = true;
        scene.Steps(70);
        Assert.True(ball.Transform.Position.Y < -3f, $"the ball is at {ball.Transform.Position}");

        if (layerApartMeanwhile)
        {
            scene.System.IgnoreLayerCollision(0, 6);
            plate.SceneObject.Layer = 6;
        }
        plate.IsTrigger = false;
        var second = scene.Ball("Second", new Vector3(2, 2, 0));
        scene.Steps(70);
        if (layerApartMeanwhile) Assert.True(second.Transform.Position.Y < -3f, $"the second ball is at {second.Transform.Position}");
        else Assert.InRange(second.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void A_sleeping_contact_neither_stays_nor_exits()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Floor().AddComponent<ContactRecorder>();
        var ball = scene.Ball("Ball", new Vector3(0, 0.6f, 0));
        scene.Steps(150);
        Assert.True(ball.IsSleeping);
        int events = floor.Events.Count;
        scene.Steps(20);
        Assert.Equal(events, floor.Events.Count);
        Assert.Equal(0, floor.Count("CollisionExit"));
    }

    [Fact]
    public void Callbacks_reach_the_rigid_body_s_object_for_a_collider_on_a_child()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector3(0, 1, 0);
        root.AddComponent<Rigidbody>();
        var onRoot = root.AddComponent<ContactRecorder>();
        var child = scene.Sphere("Child", new Vector3(0, 1, 0), parent: root.Transform);
        var onChild = child.AddComponent<ContactRecorder>();
        scene.Steps(60);
        Assert.Equal(1, onRoot.Count("CollisionEnter Floor"));
        Assert.Equal(1, onChild.Count("CollisionEnter Floor"));
    }

    /// <summary>
    /// A body built after one was let go (taking its parked place in the world) is heard as itself:
    /// by a listener on it, or by one on the floor it lands on, with its own name, never as the
    /// ball that was there before, and neither hears the one before end twice.
    /// </summary>
    [Theory]
    [InlineData("the new ball")]
    [InlineData("the floor")]
    public void A_ball_built_after_one_was_let_go_is_heard_as_itself(string listener)
    {
        using var scene = new PhysicsScene();
        var floor = scene.Floor();
        var first = scene.Ball("First", new Vector3(0, 0.6f, 0));
        scene.Steps(10);
        SceneObject.Destroy(first.SceneObject);
        scene.Steps(2);

        var second = scene.Ball("Second", new Vector3(3, 1.5f, 0));
        var heard = (listener == "the floor" ? floor : second.SceneObject).AddComponent<ContactRecorder>();
        scene.Steps(40);
        string other = listener == "the floor" ? "Second" : "Floor";
        Assert.Equal(1, heard.Count("CollisionEnter " + other));
        Assert.True(heard.Count("CollisionStay " + other) > 5, string.Join(", ", heard.Events));
        Assert.All(heard.Events, e => Assert.EndsWith(" " + other, e));
        Assert.All(heard.EnterNormals, n => Assert.Equal(listener == "the floor" ? -1f : 1f, n.Y, 2));
    }

    /// <summary>
    /// A listener on a body's object hears what each of the body's colliders touches, with normals
    /// pushing the body up off the floor, whether the body holds one collider or several, and
    /// whether the floor is a box or a mesh of triangles.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void A_listening_body_hears_each_of_its_colliders_land_with_the_normal_up(int colliders, bool meshFloor)
    {
        using var scene = new PhysicsScene();
        if (meshFloor)
        {
            var (vertices, triangles) = PhysicsScene.CubeMesh(new Vector3(0, -5, 0), 10f);
            new SceneObject("Floor").AddComponent<MeshCollider>().SetMesh(vertices, triangles);
        }
        else scene.Floor();
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector3(0, 1, 0);
        root.AddComponent<Rigidbody>();
        var onRoot = root.AddComponent<ContactRecorder>();
        for (int i = 0; i < colliders; i++) scene.Sphere("Part" + i, new Vector3(i - 0.5f * (colliders - 1), 1, 0), 0.4f, parent: root.Transform);
        scene.Steps(60);
        Assert.Equal(colliders, onRoot.Count("CollisionEnter Floor"));
        Assert.True(onRoot.Count("CollisionStay Floor") > 10, string.Join(", ", onRoot.Events));
        Assert.Equal(0, onRoot.Count("CollisionExit"));
        Assert.NotEmpty(onRoot.EnterNormals);
        Assert.All(onRoot.EnterNormals, n => Assert.Equal(1f, n.Y, 2));
    }

    [Fact]
    public void Only_active_and_enabled_components_are_called()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var ball = scene.Ball("Ball", new Vector3(0, 1, 0));
        var off = ball.SceneObject.AddComponent<ContactRecorder>();
        off.Enabled = false;
        scene.Steps(40);
        Assert.Empty(off.Events);
    }
}
