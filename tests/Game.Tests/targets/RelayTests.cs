/*
 * Checks that RigidbodyEvent and JointEvent hand physics callbacks on to the delegates set on
 * them, and do no harm when none is set. A test opens a PhysicsHost, builds a small scene, sets
 * delegates and steps the host by hand. The delegates write to a list or counter, so the order and
 * number of calls can be checked after the steps. FallThroughTrigger and HangAndOverload build the
 * scenes that two tests share, one with a subscriber and one without or with fewer.
 */
using System.Numerics;
using Kiln;
using Kiln.Physics;

public class RelayTests
{
    /// <summary>A static trigger box at the origin with a relay, and a ball that falls right through it.</summary>
    private static (RigidbodyEvent Relay, Rigidbody Ball) FallThroughTrigger()
    {
        var volume = new SceneObject("Volume");
        var box = volume.AddComponent<BoxCollider>();
        // The box reaches from y = -0.5 to 0.5. The ball starts at y = 2 with radius 0.2, so its
        // underside is 1.3 above the box and entry happens during the steps, after the caller has
        // subscribed.
        box.Size = new Vector3(2, 1, 2);
        box.IsTrigger = true;
        var relay = volume.AddComponent<RigidbodyEvent>();
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.2f;
        return (relay, ball.AddComponent<Rigidbody>());
    }

    [Fact]
    public void Each_trigger_callback_reaches_its_own_delegate_with_the_other_collider()
    {
        using var host = new PhysicsHost();
        var (relay, ball) = FallThroughTrigger();
        var calls = new List<string>();
        relay.onTriggerEnter = c => calls.Add("enter " + c.Name);
        relay.onTriggerStay = c => calls.Add("stay " + c.Name);
        relay.onTriggerExit = c => calls.Add("exit " + c.Name);
        host.Steps(80);
        Assert.Equal("enter Ball", calls[0]);
        Assert.Equal("exit Ball", calls[^1]);
        // One enter and one exit leave at least two stays between them, so the check of the middle
        // calls below can't pass on an empty range.
        Assert.True(calls.Count > 3);
        // Drops the first and last call, which were checked above. Anything but a stay in between,
        // such as a second enter, fails here.
        Assert.All(calls.Skip(1).SkipLast(1), c => Assert.Equal("stay Ball", c));
        Assert.True(ball.Transform.Position.Y < -1f);
    }

    [Fact]
    public void Subscribing_to_trigger_enter_only_gives_one_call_on_entry()
    {
        using var host = new PhysicsHost();
        var (relay, _) = FallThroughTrigger();
        int entered = 0;
        relay.onTriggerEnter = _ => entered++;
        host.Steps(80);
        Assert.Equal(1, entered);
    }

    [Fact]
    public void With_no_subscriber_every_contact_is_ignored()
    {
        using var host = new PhysicsHost();
        var (_, ball) = FallThroughTrigger();
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -3, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        floor.AddComponent<RigidbodyEvent>();

        // Through the trigger, onto the floor and resting there: every callback of both relays came
        // and found no one to call.
        host.Steps(120);

        // The floor's top is at -3 + 0.5 = -2.5, and the ball's radius of 0.2 puts its resting
        // centre at -2.3. One decimal leaves room for the solver's small sinking.
        Assert.Equal(-2.3f, ball.Transform.Position.Y, 1);
    }

    [Fact]
    public void Collision_callbacks_pass_the_collision_record()
    {
        using var host = new PhysicsHost();
        var floor = new SceneObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var relay = floor.AddComponent<RigidbodyEvent>();
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 1.5f, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = ball.AddComponent<Rigidbody>();
        var calls = new List<string>();
        // Writes the record's facts into the text, so one string comparison checks the collider,
        // that there are contacts, and that the ball came in downwards faster than 1.
        relay.onCollisionEnter = c => calls.Add($"enter {c.Collider.Name} {c.ContactCount > 0} {c.RelativeVelocity.Y < -1f}");
        relay.onCollisionStay = c => calls.Add("stay " + c.Collider.Name);
        relay.onCollisionExit = c => calls.Add("exit " + c.Collider.Name);
        host.Steps(40);
        // Lifts the ball straight off the floor, whose top is at 0.5. The contact ends without a
        // bounce, and two steps are enough for the exit to be the last call.
        rb.Transform.Position = new Vector3(0, 6, 0);
        host.Steps(2);
        Assert.Equal("enter Ball True True", calls[0]);
        Assert.Equal("exit Ball", calls[^1]);
        Assert.Contains("stay Ball", calls);
    }

    /// <summary>A 1 kg ball hanging from the world on a joint that breaks above 30 N, pulled down with 50 N.</summary>
    private static JointEvent HangAndOverload(PhysicsHost host)
    {
        var ball = new SceneObject("Weight");
        ball.AddComponent<SphereCollider>();
        var rb = ball.AddComponent<Rigidbody>();
        var joint = ball.AddComponent<ConfigurableJoint>();
        joint.Anchor = new Vector3(0, 1, 0);
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        // The ball's own weight, about 10 N, stays under this limit, so the joint survives the ten
        // settling steps. The 50 N pull added to it then goes over.
        joint.BreakForce = 30f;
        var relay = ball.AddComponent<JointEvent>();
        host.Steps(10);
        // The force acts in the next step, which the caller runs. That leaves the caller time to
        // set onJointBreak before the joint gives way.
        rb.AddForce(new Vector3(0, -50, 0));
        return relay;
    }

    [Fact]
    public void A_joint_break_calls_the_delegate_once_with_the_force()
    {
        using var host = new PhysicsHost();
        var relay = HangAndOverload(host);
        var forces = new List<float>();
        relay.onJointBreak = forces.Add;
        host.Steps(20);
        Assert.Single(forces);
        Assert.True(forces[0] > 30f);
    }

    [Fact]
    public void A_joint_break_with_no_subscriber_changes_nothing_else()
    {
        using var host = new PhysicsHost();
        var relay = HangAndOverload(host);
        host.Steps(20);
        // The relay had nobody to call, yet the break still took its course: the joint component
        // is gone and the ball has dropped from where it hung.
        Assert.Null(relay.onJointBreak);
        Assert.Null(relay.GetComponent<ConfigurableJoint>());
        Assert.True(relay.Transform.Position.Y < -0.1f);
    }
}
