using System.Numerics;

namespace Kiln.Physics;

/// <summary>How a joint lets its body move along or about one of the joint's axes.</summary>
public enum ConfigurableJointMotion
{
    Locked,
    Limited,
    Free,
}

/// <summary>Which drive turns a joint's body towards its target rotation.</summary>
public enum RotationDriveMode
{
    /// <summary>Separate drives about the axes (not driven by this engine: the body is not pulled).</summary>
    XYAndZ,

    /// <summary>One drive along the shortest rotation (<see cref="ConfigurableJoint.SlerpDrive"/>).</summary>
    Slerp,
}

/// <summary>Whether a joint snaps its body back when the solver leaves it too far off.</summary>
public enum JointProjectionMode
{
    None,
    PositionAndRotation,
}

/// <summary>A spring–damper drive: torque = spring·angle − damper·angular speed, capped at the maximum force.</summary>
public struct JointDrive
{
    /// <summary>Stiffness in newton metres per radian.</summary>
    public float PositionSpring;

    /// <summary>Damping in newton metre seconds per radian.</summary>
    public float PositionDamper;

    /// <summary>The largest torque the drive gives, in newton metres.</summary>
    public float MaximumForce;
}

/// <summary>A limit of a joint: a distance in world units, or an angle in degrees.</summary>
public struct SoftJointLimit
{
    public float Limit;
}

/// <summary>
/// Joins its object's rigid body to <see cref="ConnectedBody"/> (or to the world when that is null).
/// The joint's frame sits at <see cref="Anchor"/> with x along <see cref="Axis"/> and y along
/// <see cref="SecondaryAxis"/> (both in the body's local space); each of the six motions along and
/// about those axes is locked, limited or free. The linear limit bounds the distance from the
/// connected anchor; the angular x limits bound the twist, the y and z limits the swing (degrees).
/// <para>
/// With the slerp drive mode the body is turned towards <see cref="TargetRotation"/>, given in the
/// joint's frame relative to the pose the two bodies had when the joint was made: the identity
/// holds that pose. The joint is made when it is enabled with both bodies in the world, and made
/// again when one of them changes shape.
/// </para>
/// When the force (or torque) the joint carries exceeds <see cref="BreakForce"/> (or
/// <see cref="BreakTorque"/>), it breaks: the components of its object get
/// <see cref="Component.OnJointBreak"/> with that force and the joint is destroyed.
/// </summary>
public sealed class ConfigurableJoint : Component
{
    [Stored] private Rigidbody? _connectedBody;
    [Stored] private Vector3 _anchor;
    [Stored] private Vector3 _connectedAnchor;
    [Stored] private bool _autoConfigureConnectedAnchor = true;
    [Stored] private Vector3 _axis = Vector3.UnitX;
    [Stored] private Vector3 _secondaryAxis = Vector3.UnitY;
    [Stored] private ConfigurableJointMotion _xMotion = ConfigurableJointMotion.Free;
    [Stored] private ConfigurableJointMotion _yMotion = ConfigurableJointMotion.Free;
    [Stored] private ConfigurableJointMotion _zMotion = ConfigurableJointMotion.Free;
    [Stored] private ConfigurableJointMotion _angularXMotion = ConfigurableJointMotion.Free;
    [Stored] private ConfigurableJointMotion _angularYMotion = ConfigurableJointMotion.Free;
    [Stored] private ConfigurableJointMotion _angularZMotion = ConfigurableJointMotion.Free;
    [Stored] private SoftJointLimit _linearLimit;
    [Stored] private SoftJointLimit _lowAngularXLimit;
    [Stored] private SoftJointLimit _highAngularXLimit;
    [Stored] private SoftJointLimit _angularYLimit;
    [Stored] private SoftJointLimit _angularZLimit;
    [Stored] private RotationDriveMode _rotationDriveMode = RotationDriveMode.XYAndZ;
    [Stored] private JointDrive _slerpDrive = new() { MaximumForce = float.MaxValue };
    [Stored] private Quaternion _targetRotation = Quaternion.Identity;
    [Stored] private JointProjectionMode _projectionMode = JointProjectionMode.None;
    [Stored] private float _projectionDistance = 0.1f;
    [Stored] private float _projectionAngle = 180f;
    [Stored] private float _breakForce = float.PositiveInfinity;
    [Stored] private float _breakTorque = float.PositiveInfinity;
    [Stored] private bool _enableCollision;

    internal JointState? state;
    internal bool queued;
    internal bool broken;

    /// <summary>The body this joint holds its own to; null holds it to the world.</summary>
    public Rigidbody? ConnectedBody { get => _connectedBody; set => Set(ref _connectedBody, value); }

    /// <summary>The joint's point in the body's local space (scaled with the object).</summary>
    public Vector3 Anchor { get => _anchor; set => Set(ref _anchor, value); }

    /// <summary>The joint's point in the connected body's local space (world space without one); set when the joint is made if <see cref="AutoConfigureConnectedAnchor"/>.</summary>
    public Vector3 ConnectedAnchor { get => _connectedAnchor; set => Set(ref _connectedAnchor, value); }

    /// <summary>Whether the connected anchor is put where <see cref="Anchor"/> is when the joint is made.</summary>
    public bool AutoConfigureConnectedAnchor { get => _autoConfigureConnectedAnchor; set => Set(ref _autoConfigureConnectedAnchor, value); }

    /// <summary>The joint's x axis in the body's local space.</summary>
    public Vector3 Axis { get => _axis; set => Set(ref _axis, value); }

    /// <summary>The joint's y axis in the body's local space (made perpendicular to <see cref="Axis"/>).</summary>
    public Vector3 SecondaryAxis { get => _secondaryAxis; set => Set(ref _secondaryAxis, value); }

    public ConfigurableJointMotion XMotion { get => _xMotion; set => Set(ref _xMotion, value); }
    public ConfigurableJointMotion YMotion { get => _yMotion; set => Set(ref _yMotion, value); }
    public ConfigurableJointMotion ZMotion { get => _zMotion; set => Set(ref _zMotion, value); }
    public ConfigurableJointMotion AngularXMotion { get => _angularXMotion; set => Set(ref _angularXMotion, value); }
    public ConfigurableJointMotion AngularYMotion { get => _angularYMotion; set => Set(ref _angularYMotion, value); }
    public ConfigurableJointMotion AngularZMotion { get => _angularZMotion; set => Set(ref _angularZMotion, value); }

    /// <summary>Largest distance from the connected anchor along the limited linear axes, world units.</summary>
    public SoftJointLimit LinearLimit { get => _linearLimit; set => Set(ref _linearLimit, value); }

    /// <summary>Lower twist limit about the joint's x axis, degrees.</summary>
    public SoftJointLimit LowAngularXLimit { get => _lowAngularXLimit; set => Set(ref _lowAngularXLimit, value); }

    /// <summary>Upper twist limit about the joint's x axis, degrees.</summary>
    public SoftJointLimit HighAngularXLimit { get => _highAngularXLimit; set => Set(ref _highAngularXLimit, value); }

    /// <summary>Swing limit about the joint's y axis either way, degrees.</summary>
    public SoftJointLimit AngularYLimit { get => _angularYLimit; set => Set(ref _angularYLimit, value); }

    /// <summary>Swing limit about the joint's z axis either way, degrees.</summary>
    public SoftJointLimit AngularZLimit { get => _angularZLimit; set => Set(ref _angularZLimit, value); }

    public RotationDriveMode RotationDriveMode { get => _rotationDriveMode; set => Set(ref _rotationDriveMode, value); }

    /// <summary>
    /// The drive used in <see cref="RotationDriveMode.Slerp"/>; a spring and damper of zero drive nothing,
    /// and however stiff the spring, a step closes at most half of what is left to the target.
    /// </summary>
    public JointDrive SlerpDrive
    {
        get => _slerpDrive;
        set => _slerpDrive = value;
    }

    /// <summary>The rotation to drive to, in the joint's frame, relative to the pose when the joint was made.</summary>
    public Quaternion TargetRotation
    {
        get => _targetRotation;
        set => _targetRotation = Rotations.NormalizeSafe(value);
    }

    public JointProjectionMode ProjectionMode { get => _projectionMode; set => _projectionMode = value; }

    /// <summary>How far (world units) the anchors may drift apart before projection pulls the body back.</summary>
    public float ProjectionDistance { get => _projectionDistance; set => _projectionDistance = MathF.Max(0f, value); }

    /// <summary>Kept for templates; rotation is not projected by this engine.</summary>
    public float ProjectionAngle { get => _projectionAngle; set => _projectionAngle = value; }

    /// <summary>Force in newtons above which the joint breaks; infinity never breaks.</summary>
    public float BreakForce { get => _breakForce; set => _breakForce = value; }

    /// <summary>Torque in newton metres above which the joint breaks; infinity never breaks.</summary>
    public float BreakTorque { get => _breakTorque; set => _breakTorque = value; }

    /// <summary>Whether the two joined bodies collide with each other.</summary>
    public bool EnableCollision { get => _enableCollision; set => Set(ref _enableCollision, value); }

    /// <summary>The force the joint carried in the last step, newtons.</summary>
    public float CurrentForce { get; internal set; }

    /// <summary>The torque the joint carried in the last step, newton metres.</summary>
    public float CurrentTorque { get; internal set; }

    /// <summary>True once the joint is in the world, holding its bodies.</summary>
    public bool IsActive => state != null;

    internal void SetConnectedAnchorQuietly(Vector3 anchor) => _connectedAnchor = anchor;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (!broken) PhysicsSystem.Of(this)?.QueueJoint(this);
    }
}
