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
