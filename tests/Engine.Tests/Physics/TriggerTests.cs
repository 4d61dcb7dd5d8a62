/*
 * Checks which enter, stay and exit events a trigger volume and the objects meeting it receive,
 * and in what order. Most tests place a ball in or near the box made by Volume, advance the scene
 * a set number of steps, and compare the strings gathered by a ContactRecorder, each an event kind
 * followed by the other object's name. An overlap gives one enter on the first step that finds it,
 * one stay on each later step, and one exit when it ends, so exact step counts give exact event
 * lists.
 */
using System.Numerics;
using Kiln.Physics;

namespace Kiln.Tests.Physics;

public class TriggerTests
{
    /// <summary>A static 4 × 2 × 4 trigger volume centred at y = 5, with a recorder on it.</summary>
    private static ContactRecorder Volume(PhysicsScene scene, Vector3? center = null)
    {
        // At the default centre the box spans y from 4 to 6, and x and z from -2 to 2. The tests
        // choose their starting positions inside or outside these limits.
        var volume = scene.Box("Volume", center ?? new Vector3(0, 5, 0), new Vector3(4, 2, 4), trigger: true);
        return volume.AddComponent<ContactRecorder>();
    }

    [Fact]
    public void A_ball_falling_through_enters_once_stays_while_inside_and_exits_once()
    {
        // The ball touches the volume after falling 2.75 units, with its centre at 6.25, and
        // leaves it after 5.25, with its centre at 3.75. There is no floor here, so it falls
        // freely through all 100 steps.
        using var scene = new PhysicsScene();
        var volume = Volume(scene);
        var ball = scene.Ball("Ball", new Vector3(0, 9, 0), radius: 0.25f);
        var fromBall = ball.SceneObject.AddComponent<ContactRecorder>();
        scene.Steps(100);

        Assert.Equal(1, volume.Count("TriggerEnter Ball"));
        Assert.Equal(1, volume.Count("TriggerExit Ball"));
        Assert.True(volume.Count("TriggerStay Ball") > 3);
        // Enter, then only stays, then the exit.
        Assert.Equal("TriggerEnter Ball", volume.Events[0]);
        Assert.Equal("TriggerExit Ball", volume.Events[^1]);
        Assert.All(volume.Events.Skip(1).SkipLast(1), e => Assert.Equal("TriggerStay Ball", e));
        // The other side hears the same, and the trigger never stopped the ball.
        Assert.Equal(volume.Events.Select(e => e.Replace("Ball", "Volume")), fromBall.Events);
        // Speed equal to gravity times the elapsed time shows that nothing slowed the ball on its
        // way through.
        Assert.Equal(-9.81f * 100 * Time.FixedDeltaTime, ball.Velocity.Y, 2);
    }

    [Fact]
    public void A_body_resting_inside_keeps_staying_while_it_sleeps()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        // The volume reaches from y = -0.5 to 1.5, so the ball is inside it from the start and
        // still inside when it rests on the floor.
        var volume = Volume(scene, new Vector3(0, 0.5f, 0));
        var ball = scene.Ball("Ball", new Vector3(0, 0.6f, 0));
        scene.Steps(150);
        Assert.True(ball.IsSleeping);
        // Counted only once the ball is asleep, so the next 20 steps measure sleeping alone:
        // exactly one stay per step, and the ball must still be asleep afterwards.
        int stays = volume.Count("TriggerStay Ball");
        scene.Steps(20);
        Assert.True(ball.IsSleeping);
        Assert.Equal(stays + 20, volume.Count("TriggerStay Ball"));
        Assert.Equal(1, volume.Count("TriggerEnter Ball"));
        Assert.Equal(0, volume.Count("TriggerExit"));
    }

    [Fact]
    public void Destroying_the_body_inside_sends_exit_once()
    {
        using var scene = new PhysicsScene();
        var volume = Volume(scene);
        // Without gravity the ball stays at the volume's centre, so only its destruction can end
        // the overlap. The exit must also be the last event, with no stay after it.
        var ball = scene.Ball("Ball", new Vector3(0, 5, 0), gravity: false);
        scene.Steps(5);
        SceneObject.Destroy(ball.SceneObject);
        scene.Steps(5);
        Assert.Equal(1, volume.Count("TriggerEnter Ball"));
        Assert.Equal(1, volume.Count("TriggerExit Ball"));
        Assert.Equal("TriggerExit Ball", volume.Events[^1]);
    }

    [Fact]
    public void Disabling_the_trigger_sends_exit_and_enabling_it_enters_again()
    {
        using var scene = new PhysicsScene();
        var volume = Volume(scene);
        var collider = volume.GetComponent<Collider>()!;
        var ball = scene.Ball("Ball", new Vector3(0, 5, 0), gravity: false);
        // The events are read from the ball's side, since it is the volume's collider that is
        // switched off and on.
        var fromBall = ball.SceneObject.AddComponent<ContactRecorder>();
        scene.Steps(3);
        collider.Enabled = false;
        scene.Steps(3);
        // Three steps enabled give an enter and two stays. Three steps disabled give a single exit
        // and then silence.
        Assert.Equal(["TriggerEnter Volume", "TriggerStay Volume", "TriggerStay Volume", "TriggerExit Volume"], fromBall.Events);
        collider.Enabled = true;
        scene.Steps();
        Assert.Equal("TriggerEnter Volume", fromBall.Events[^1]);
    }

    [Fact]
    public void Kinematic_and_static_colliders_moved_by_code_trigger_but_static_scenery_does_not()
    {
        using var scene = new PhysicsScene();
        var volume = Volume(scene);
        // This box has no Rigidbody and stands inside the volume throughout, yet the exact event
        // list at the end has no entry for it.
        scene.Box("Scenery", new Vector3(0, 5, 0), Vector3.One);
        // Starts at x = 10, well outside the volume, so the enter can only come from the later
        // move through its Transform.
        var carried = scene.Box("Carried", new Vector3(10, 5, 0), Vector3.One);
        var rb = carried.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        scene.Steps(2);
        carried.Transform.Position = new Vector3(0, 5, 0);
        scene.Steps(2);
        Assert.Equal(["TriggerEnter Carried", "TriggerStay Carried"], volume.Events);
    }

    [Fact]
    public void Ignored_layers_do_not_trigger()
    {
        using var scene = new PhysicsScene();
        var volume = Volume(scene);
        volume.SceneObject.Layer = 8;
        var ball = scene.Ball("Ball", new Vector3(0, 5, 0), gravity: false);
        ball.SceneObject.Layer = 9;
        Kiln.Physics.Physics.IgnoreLayerCollision(8, 9);
        scene.Steps(3);
        Assert.Empty(volume.Events);
    }

    /// <summary>
    /// A trigger on layer 8, which ignores layers 8 and 9, meets what stands on the other layers as
    /// they are at each step: a ball moved inside is found or not by the layer it is on by then,
    /// whatever it was on when it entered the world (and whether or not anything else in the world
    /// is on a layer the trigger meets), and another trigger is found by its layer as well.
    /// </summary>
    [Theory]
    [InlineData(10, 10, false, false, true)]
    [InlineData(9, 9, false, false, false)]
    [InlineData(9, 10, false, false, true)]
    [InlineData(10, 9, false, false, false)]
    [InlineData(10, 10, true, false, true)]
    [InlineData(9, 9, true, false, false)]
    [InlineData(9, 9, false, true, true)]
    public void A_trigger_meets_what_is_on_a_layer_its_own_meets_at_the_step(int builtOn, int movedInOn, bool ballIsTrigger, bool layersMeetAgain, bool enters)
    {
        using var scene = new PhysicsScene();
        var volume = Volume(scene);
        volume.SceneObject.Layer = 8;
        // Layer 8 ignores itself as well, so the trigger's own layer is not among those it meets.
        Kiln.Physics.Physics.IgnoreLayerCollision(8, 8);
        Kiln.Physics.Physics.IgnoreLayerCollision(8, 9);
        // At x = 20 the ball is outside the volume, so the first two steps bring it into the world
        // on the layer builtOn without any event.
        var ball = scene.Sphere("Ball", new Vector3(20, 5, 0), 0.25f, trigger: ballIsTrigger);
        ball.Layer = builtOn;
        ball.AddComponent<Rigidbody>().UseGravity = false;
        scene.Steps(2);
        Assert.Empty(volume.Events);

        // Only the layer at the time of the step counts: built on 9 and moved in on 10 the ball
        // enters, built on 10 and moved in on 9 it does not.
        ball.Layer = movedInOn;
        // In the last row the ball stays on layer 9 and still enters, because the change of the
        // layer rule is also followed at the next step.
        if (layersMeetAgain) Kiln.Physics.Physics.IgnoreLayerCollision(8, 9, ignore: false);
        ball.Transform.Position = new Vector3(0, 5, 0);
        scene.Steps(3);
        Assert.Equal(enters ? ["TriggerEnter Ball", "TriggerStay Ball", "TriggerStay Ball"] : [], volume.Events);
    }

    [Fact]
    public void A_trigger_on_a_moving_body_reports_the_static_colliders_it_passes()
    {
        using var scene = new PhysicsScene();
        scene.Box("Post", new Vector3(0, 0, 0), new Vector3(0.2f, 4, 0.2f));
        // The post is 0.1 wide to each side and the probe's radius is 0.5, so they overlap while
        // the probe's x lies between -0.6 and 0.6. It must travel on past 0.6 within the 60 steps
        // for the exit to be heard.
        var probe = scene.Sphere("Probe", new Vector3(-3, 0, 0), 0.5f, trigger: true);
        var rb = probe.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(5, 0, 0);
        var recorder = probe.AddComponent<ContactRecorder>();
        scene.Steps(60);
        Assert.Equal(1, recorder.Count("TriggerEnter Post"));
        Assert.Equal(1, recorder.Count("TriggerExit Post"));
        // About the 1.2 units of travel (0.24 s at 5 m/s) that the probe overlaps the post.
        Assert.InRange(recorder.Count("TriggerStay Post"), 9, 13);
        // The post has a solid collider, yet the probe keeps its full speed, since a trigger is
        // not pushed back by what it meets.
        Assert.Equal(5f, rb.Velocity.X, 4);
    }
}
