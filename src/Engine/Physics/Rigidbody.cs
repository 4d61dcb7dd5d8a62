using System.Numerics;

namespace Kiln.Physics;

/// <summary>
/// Puts its object under physics. The colliders on the object and on its descendants (down to the
/// next rigid body) form one body whose centre of mass and inertia come from their shapes, scaled
/// to <see cref="Mass"/>. After every fixed step the body's pose is written into the transform;
/// when code moves the transform (or an ancestor) the body is moved there at the next step.
/// <para>
/// A kinematic body is moved only by code: its transform leads and the body follows it through
/// velocities, so it pushes what it meets. Forces and gravity act on dynamic bodies only.
/// </para>
/// </summary>
public sealed class Rigidbody : Component
{
    [Stored] private float _mass = 1f;
    [Stored] private float _drag;
    [Stored] private float _angularDrag = 0.05f;
    [Stored] private bool _useGravity = true;
    [Stored] private bool _isKinematic;
    [Stored] private float _maxAngularVelocity = 7f;
    [Stored] private RigidbodyConstraints _constraints;

    internal BodyProxy? proxy;

    // Velocities of a body not yet built, and what AddForce/AddTorque gathered for the next step.
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    internal Vector3 pendingImpulse;
    internal Vector3 pendingVelocityChange;
    internal Vector3 pendingAngularImpulse;
    internal Vector3 pendingAngularVelocityChange;

    /// <summary>Set when AddForce or AddTorque gathered something since the last step took it: most bodies get nothing.</summary>
    internal bool hasPendingForces;

    /// <summary>Mass in kilograms, above zero.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A mass is a positive number of kilograms.");
            if (_mass == value) return;
            _mass = value;
            proxy?.MarkMassDirty();
        }
    }

    /// <summary>Linear drag: the velocity decays by exp(−drag·t) over t seconds. Zero or more.</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = NonNegative(value); proxy?.ApplySettings(); }
    }

    /// <summary>Angular drag: the angular velocity decays by exp(−drag·t) over t seconds. Zero or more.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = NonNegative(value); proxy?.ApplySettings(); }
    }

    /// <summary>Whether <see cref="Physics.Gravity"/> pulls the body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set => _useGravity = value;
    }

    /// <summary>Whether the body is moved only by code (see the class notes); may be switched at any time.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            proxy?.ApplyMotionType();
        }
    }

    /// <summary>The largest angular speed in radians per second; faster spins are clamped after each step.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = NonNegative(value);
    }

    /// <summary>World axes along or about which the body may not move.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; proxy?.ApplySettings(); }
    }

    /// <summary>Velocity of the centre of mass in world units per second.</summary>
    public Vector3 Velocity
    {
        get => proxy != null ? proxy.Body.Data.Velocity : _velocity;
        set
        {
            if (Refused(nameof(Velocity), value)) return;
            if (proxy == null) _velocity = value;
            else
            {
                proxy.Body.Velocity = value;
                if (value != Vector3.Zero) proxy.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => proxy != null ? proxy.Body.Data.AngularVelocity : _angularVelocity;
        set
        {
            if (Refused(nameof(AngularVelocity), value)) return;
            if (proxy == null) _angularVelocity = value;
            else
            {
                proxy.Body.AngularVelocity = value;
                if (value != Vector3.Zero) proxy.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>The centre of mass in the object's local space (unscaled, as the body turns with the object).</summary>
    public Vector3 CenterOfMass => proxy?.CenterOfMass ?? Vector3.Zero;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => proxy != null ? proxy.Body.Data.Position : Transform.Position;

    /// <summary>True while the body rests and the simulation leaves it alone.</summary>
    public bool IsSleeping => proxy != null && !proxy.Body.IsActive && proxy.Body.MotionType != Jitter2.Dynamics.MotionType.Static;

    /// <summary>Wakes the body (and its resting neighbours) at the next step.</summary>
    public void WakeUp() => proxy?.Body.SetActivationState(true);

    /// <summary>
    /// Pushes the centre of mass. <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/>
    /// act over the next fixed step (the one about to run when called from a fixed tick), the other
    /// modes at its start. Ignored on a kinematic body.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || Refused(nameof(AddForce), force)) return;
        hasPendingForces = true;
        switch (mode)
        {
            case ForceMode.Force: pendingImpulse += force * Time.FixedDeltaTime; break;
            case ForceMode.Acceleration: pendingVelocityChange += force * Time.FixedDeltaTime; break;
            case ForceMode.Impulse: pendingImpulse += force; break;
            case ForceMode.VelocityChange: pendingVelocityChange += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    /// <summary>Turns the body, in world space; the modes read as for <see cref="AddForce"/> (newton metres, rad/s², N·m·s, rad/s).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || Refused(nameof(AddTorque), torque)) return;
        hasPendingForces = true;
        switch (mode)
        {
            case ForceMode.Force: pendingAngularImpulse += torque * Time.FixedDeltaTime; break;
            case ForceMode.Acceleration: pendingAngularVelocityChange += torque * Time.FixedDeltaTime; break;
            case ForceMode.Impulse: pendingAngularImpulse += torque; break;
            case ForceMode.VelocityChange: pendingAngularVelocityChange += torque; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    /// <summary>A non-finite vector is refused, with a log line: it would spread through the world from this body.</summary>
    private bool Refused(string what, Vector3 value)
    {
        if (PhysicsSystem.IsFiniteVector(value)) return false;
        Log.Info($"[Physics] {SceneObject.Name}: {what} {value} refused, not finite");
        return true;
    }

    internal void TakeInitialVelocities(out Vector3 velocity, out Vector3 angularVelocity)
    {
        velocity = _velocity;
        angularVelocity = _angularVelocity;
    }

    internal void KeepVelocities(Vector3 velocity, Vector3 angularVelocity)
    {
        _velocity = velocity;
        _angularVelocity = angularVelocity;
    }

    internal void ClearPendingForces()
    {
        pendingImpulse = pendingVelocityChange = pendingAngularImpulse = pendingAngularVelocityChange = Vector3.Zero;
        hasPendingForces = false;
    }

    private static float NonNegative(float value) =>
        value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The value cannot be negative.");
}
