using System.Numerics;
using Kiln;
using Kiln.Animation;
using Kiln.Physics;

/// <summary>
/// Drives the configurable joint of one bone of a physical figure towards the local rotation of the
/// matching bone of the figure's animated twin. Every fixed step, before the physics world steps, the
/// joint's target rotation becomes
/// <c>jointToWorldSpace × inverse(target's local rotation) × startLocalRotation × worldToJointSpace</c>,
/// which is the identity while the twin's bone is in the pose this bone had at set-up.
/// <para>
/// Every field is written by <see cref="SetComponent"/> (the figure's set-up) and stored with the
/// template. A follower with no <see cref="target"/> leaves its joint's target rotation as it is.
/// </para>
/// </summary>
public class ActiveRagdollJoint : Component
{
    /// <summary>The rigid body on this bone.</summary>
    public Rigidbody? rigidbody;

    /// <summary>The first collider on this bone; kept for other code, not used here.</summary>
    public Collider? collider;

    /// <summary>The twin's bone at the same path; its local rotation is followed.</summary>
    public Transform? target;

    /// <summary>The joint this follower drives.</summary>
    public ConfigurableJoint? joint;

    /// <summary>Which human bone this is.</summary>
    public HumanBodyBones bone;

    /// <summary>This bone's local rotation at set-up: the joint's rest pose.</summary>
    public Quaternion startLocalRotation = Quaternion.Identity;

    /// <summary>The look rotation of the joint's frame, from its axis and secondary axis.</summary>
    public Quaternion worldToJointSpace = Quaternion.Identity;

    /// <summary>The inverse of <see cref="worldToJointSpace"/>.</summary>
    public Quaternion jointToWorldSpace = Quaternion.Identity;

    /// <summary>Vectors this short or shorter normalise to zero.</summary>
    private const float ShortestDirection = 0.00001f;

    /// <summary>
    /// Takes <paramref name="joint"/> and <paramref name="targetTransform"/> (none when the twin has no
    /// bone at this path) for <paramref name="bone"/>, switches the joint to the slerp drive, finds this
    /// bone's body and first collider, and computes the joint frames from the joint's present state.
    /// </summary>
    public void SetComponent(ConfigurableJoint joint, Transform? targetTransform, HumanBodyBones bone)
    {
        target = targetTransform;
        this.joint = joint;
        this.bone = bone;
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        rigidbody = SceneObject.GetComponent<Rigidbody>();
        collider = SceneObject.GetComponent<Collider>();
        startLocalRotation = joint.Transform.LocalRotation;

        var axis = joint.Axis;
        var secondary = joint.SecondaryAxis;
        var forward = Normalize(Vector3.Cross(axis, secondary));
        var up = Normalize(Vector3.Cross(forward, axis));
        worldToJointSpace = Rotations.LookRotation(forward, up);
        jointToWorldSpace = Quaternion.Inverse(worldToJointSpace);
    }

    /// <summary>Replaces the position spring, position damper and maximum force of the joint's slerp drive.</summary>
    public void SetRotationDrive(float spring, float damper, float force)
    {
        if (joint == null) return;
        var drive = joint.SlerpDrive;
        drive.PositionSpring = spring;
        drive.PositionDamper = damper;
        drive.MaximumForce = force;
        joint.SlerpDrive = drive;
    }

    protected override void FixedTick()
    {
        if (joint == null || target == null) return;
        joint.TargetRotation = jointToWorldSpace * Quaternion.Inverse(target.LocalRotation) * startLocalRotation * worldToJointSpace;
    }

    private static Vector3 Normalize(Vector3 v)
    {
        float length = v.Length();
        return length > ShortestDirection ? v / length : Vector3.Zero;
    }
}
