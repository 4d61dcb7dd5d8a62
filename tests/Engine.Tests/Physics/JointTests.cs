/*
 * Checks how a ConfigurableJoint holds, drives, limits and releases bodies in a stepped
 * simulation. The tests start from Pin, which locks the anchor's position, and then set drives,
 * angular motions or break thresholds on the joint it returns. Motion comes from gravity, a
 * starting velocity, an applied force or torque, or a drive's target. Results are read from the
 * bodies' transforms and velocities, or from a ContactRecorder on a jointed body, which must be
 * added before the steps whose callbacks it should hear.
 */
using System.Numerics;
using Kiln.Physics;

namespace Kiln.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// Locks the three linear axes only; rotation stays as the joint has it until a test changes
    /// it. The anchor is given in the body's own space, and with no connected body the joint holds
    /// to a fixed point in the world.
    /// </summary>
    private static ConfigurableJoint Pin(Rigidbody body, Vector3 anchor, Rigidbody? connected = null)
    {
        var joint = body.SceneObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = connected;
        joint.Anchor = anchor;
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        return joint;
    }

    [Fact]
    public void A_locked_anchor_holds_a_swinging_pendulum_at_its_length()
    {
        using var scene = new PhysicsScene();
        var bob = scene.Ball("Bob", new Vector3(1, 0, 0), radius: 0.1f);
        bob.AngularDrag = 0f;
        // The bob at (1, 0, 0) with anchor (-1, 0, 0) hangs from the world origin, so its distance
        // from the origin is the pendulum's length.
        Pin(bob, new Vector3(-1, 0, 0));
        float lowest = 0f;
        for (int i = 0; i < 100; i++)
        {
            scene.Steps();
            Assert.InRange(bob.Transform.Position.Length(), 0.98f, 1.02f);
            lowest = MathF.Min(lowest, bob.Transform.Position.Y);
        }
        // A bob stuck at its start would also keep its length; passing near y = -1 proves that it
        // swung.
        Assert.True(lowest < -0.95f);
    }

    /// <summary>
    /// A kinematic upper bone with a dynamic lower bone below it, joined with a slerp drive whose
    /// joint frame is turned against the bone (axis z, secondary x). The target rotation is the one a
    /// follower computes to give the lower bone a wanted local rotation.
    /// </summary>
    [Theory]
    [InlineData(60f, 0f, 0f)]
    [InlineData(0f, -45f, 0f)]
    [InlineData(20f, 30f, 40f)]
    public void A_slerp_drive_turns_the_connected_body_to_its_target_rotation(float x, float y, float z)
    {
        using var scene = new PhysicsScene();
        var upper = scene.Box("Upper", new Vector3(0, 3, 0), new Vector3(0.3f, 1, 0.3f)).AddComponent<Rigidbody>();
        upper.IsKinematic = true;
        var lowerObject = scene.Box("Lower", new Vector3(0, 2, 0), new Vector3(0.3f, 1, 0.3f), parent: upper.Transform);
        var lower = lowerObject.AddComponent<Rigidbody>();
        // Without gravity the spring has no weight to carry, which would hold the bone off its
        // target.
        lower.UseGravity = false;
        var joint = Pin(lower, new Vector3(0, 0.5f, 0), upper);
        joint.Axis = Vector3.UnitZ;
        joint.SecondaryAxis = Vector3.UnitX;
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        joint.SlerpDrive = new JointDrive { PositionSpring = 40f, PositionDamper = 4f, MaximumForce = float.MaxValue };
        scene.Steps();

        // Read before a target is set, as the rest rotation that the target is measured from.
        var start = lower.Transform.LocalRotation;
        var wanted = Rotations.FromEuler(x, y, z);
        // Builds the joint's frame from its two axes: Z × X gives forward = Y, and Y × Z gives up
        // = X.
        var forward = Vector3.Normalize(Vector3.Cross(joint.Axis, joint.SecondaryAxis));
        var up = Vector3.Normalize(Vector3.Cross(forward, joint.Axis));
        var worldToJoint = Rotations.LookRotation(forward, up);
        // The turn from wanted back to start, expressed in the joint's frame. If wanted equals
        // start the product is the identity, meaning no turn.
        joint.TargetRotation = Quaternion.Inverse(worldToJoint) * Quaternion.Inverse(wanted) * start * worldToJoint;
        scene.Steps(200);

        Assert.True(Rotations.Angle(wanted, lower.Transform.LocalRotation) < 1f,
            $"local rotation {lower.Transform.LocalEulerAngles} instead of {wanted}");
        // The joint keeps the bones together at the anchor.
        Assert.Equal(2.5f, lower.Transform.TransformPoint(new Vector3(0, 0.5f, 0)).Y, 2);
    }

    [Fact]
    public void A_drive_without_spring_or_damper_leaves_the_body_free()
    {
        using var scene = new PhysicsScene();
        var bar = scene.Box("Bar", Vector3.Zero, new Vector3(2, 0.2f, 0.2f)).AddComponent<Rigidbody>();
        bar.UseGravity = false;
        bar.AngularDrag = 0f;
        var joint = Pin(bar, Vector3.Zero);
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        // The target lies one radian away but no SlerpDrive is set, so it must exert nothing and
        // the spin about Z must survive 50 steps unchanged.
        joint.TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        bar.AngularVelocity = new Vector3(0, 0, 1);
        scene.Steps(50);
        Assert.Equal(1f, bar.AngularVelocity.Z, 3);
    }

    [Fact]
    public void An_overloaded_joint_breaks_once_with_the_callback_and_is_destroyed()
    {
        using var scene = new PhysicsScene();
        var weight = scene.Ball("Weight", new Vector3(0, 4, 0), mass: 2f);
        // The anchor sits at (0, 5, 0), straight above the ball, so the weight hangs without
        // swinging and the joint's load is steady.
        var joint = Pin(weight, new Vector3(0, 1, 0));
        joint.BreakForce = 30f;
        var recorder = weight.SceneObject.AddComponent<ContactRecorder>();
        scene.Steps(50);
        // Hanging still it carries its weight, 2 kg × 9.81, and holds.
        Assert.Equal(19.62f, joint.CurrentForce, 1);
        Assert.Empty(recorder.Breaks);
        Assert.Equal(4f, weight.Transform.Position.Y, 2);

        // Together with the weight this loads the joint with about 40 + 19.62 = 59.62, well over
        // the limit of 30.
        weight.AddForce(new Vector3(0, -40, 0));
        scene.Steps();
        Assert.Single(recorder.Breaks);
        Assert.True(recorder.Breaks[0] > 30f);
        scene.Steps(30);
        Assert.Single(recorder.Breaks);
        // The local still holds its reference, so this relies on the component's own equality
        // treating a destroyed joint as null; a plain reference check would fail here.
        Assert.True(joint == null);
        Assert.True(weight.Transform.Position.Y < 3f);
    }

    [Fact]
    public void A_torque_over_the_break_torque_breaks_a_locked_joint()
    {
        using var scene = new PhysicsScene();
        var wheel = scene.Ball("Wheel", Vector3.Zero, gravity: false);
        var joint = Pin(wheel, Vector3.Zero);
        // With rotation locked too, the joint must resist the torque on the wheel. A torque of 2
        // stays under the limit of 5, and 20 goes over it.
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Locked;
        joint.BreakTorque = 5f;
        var recorder = wheel.SceneObject.AddComponent<ContactRecorder>();
        wheel.AddTorque(new Vector3(0, 2, 0));
        scene.Steps(5);
        Assert.Empty(recorder.Breaks);
        wheel.AddTorque(new Vector3(0, 20, 0));
        scene.Steps(5);
        Assert.Single(recorder.Breaks);
        // The callback reports the load that broke the joint, about 20, not the threshold of 5.
        Assert.Equal(20f, recorder.Breaks[0], 0);
    }

    [Fact]
    public void A_hinge_limit_bounds_the_twist()
    {
        using var scene = new PhysicsScene();
        var door = scene.Box("Door", Vector3.Zero, new Vector3(0.2f, 2, 1)).AddComponent<Rigidbody>();
        door.UseGravity = false;
        var joint = Pin(door, Vector3.Zero);
        // Only the twist about X is left, bounded to 30 degrees either way; the starting spin of 3
        // rad/s drives the door into that limit.
        joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        joint.LowAngularXLimit = new SoftJointLimit { Limit = -30f };
        joint.HighAngularXLimit = new SoftJointLimit { Limit = 30f };
        door.AngularVelocity = new Vector3(3, 0, 0);
        float widest = 0f;
        for (int i = 0; i < 100; i++)
        {
            scene.Steps();
            var e = door.Transform.EulerAngles;
            // Angles above 180 are folded to negative ones before taking the size: 350 becomes -10
            // and counts as 10.
            widest = MathF.Max(widest, MathF.Abs(e.X > 180f ? e.X - 360f : e.X));
            Assert.Equal(0f, Vector3.Cross(door.Transform.Right, Vector3.UnitX).Length(), 2);
        }
        // The lower bound proves the door came close to its limit, and the upper one allows a
        // small overshoot past 30.
        Assert.InRange(widest, 25f, 36f);
    }

    [Fact]
    public void Joined_bodies_do_not_collide_with_each_other_unless_allowed()
    {
        using var scene = new PhysicsScene();
        var a = scene.Ball("A", Vector3.Zero, gravity: false);
        // The centres are 0.6 apart, less than two radii, so the balls overlap from the start and
        // would touch at once if the joint did not keep them from colliding.
        var b = scene.Ball("B", new Vector3(0.6f, 0, 0), gravity: false);
        var joint = Pin(b, new Vector3(-0.3f, 0, 0), a);
        var recorder = a.SceneObject.AddComponent<ContactRecorder>();
        scene.Steps(10);
        Assert.Empty(recorder.Events);

        // Switched on while the joint is live: the overlap already there must now be reported as a
        // new contact.
        joint.EnableCollision = true;
        scene.Steps(10);
        Assert.Equal(1, recorder.Count("CollisionEnter B"));
    }

    [Fact]
    public void The_stiffest_drive_closes_half_its_error_each_step_and_comes_to_rest_on_its_target()
    {
        using var scene = new PhysicsScene();
        var bar = scene.Box("Bar", Vector3.Zero, new Vector3(1f, 0.2f, 0.2f)).AddComponent<Rigidbody>();
        bar.UseGravity = false;
        bar.AngularDrag = 0f;
        var joint = Pin(bar, Vector3.Zero);
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        joint.SlerpDrive = new JointDrive { PositionSpring = float.MaxValue, PositionDamper = 0f, MaximumForce = float.MaxValue };
        scene.Steps();
        // The target is the inverse of the turn the body should make, as in the slerp test above.
        joint.TargetRotation = Quaternion.Inverse(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));

        // The error of 90 degrees halves with each step, 45, 22.5, 11.25, 5.625, which leaves the
        // bar at 90 minus that.
        foreach (float expected in new[] { 45f, 67.5f, 78.75f, 84.375f })
        {
            scene.Steps();
            Assert.Equal(expected, Rotations.Angle(Quaternion.Identity, bar.Transform.Rotation), 1);
        }
        scene.Steps(40);
        Assert.Equal(90f, Rotations.Angle(Quaternion.Identity, bar.Transform.Rotation), 1);
        // Being on target is not enough: with no damper set, the bar could be caught while
        // swinging through it.
        Assert.True(bar.AngularVelocity.Length() < 1e-3f, $"still turning at {bar.AngularVelocity}");
    }
}
