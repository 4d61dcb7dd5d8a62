using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kiln.Physics;

/// <summary>
/// One body of the physics world and what it stands for: a <see cref="Physics.Rigidbody"/> with the
/// colliders that belong to it, or one static collider. The body's frame is the transform's
/// position and rotation without scale, shifted to the centre of mass.
/// <para>A proxy whose body leaves the world is parked with its library body (see
/// <see cref="BodyPool"/>) and later stands for another rigid body or collider: <see cref="Reuse"/>
/// gives it a new identity and the state of a new proxy.</para>
/// </summary>
internal sealed class BodyProxy : ITransformWatcher
{
    public readonly PhysicsSystem System;
    public readonly RigidBody Body;

    /// <summary>The rigid body component, or null for a static collider.</summary>
    public Rigidbody? Rigidbody { get; private set; }

    /// <summary>The transform whose pose the body has: the rigid body's, or the static collider's (none while parked).</summary>
    public Transform Transform { get; private set; }

    public readonly List<Collider> Colliders = [];

    /// <summary>The centre of mass in the body's frame (relative to the transform's position, turned with it).</summary>
    public Vector3 CenterOfMass;

    /// <summary>The transform's matrix when the body and the transform last agreed.</summary>
    public Matrix4x4 Synced;

    /// <summary>The scale the shapes were placed for.</summary>
    public Vector3 Scale = Vector3.One;

    /// <summary>Colliders were added or removed, or one must be made anew.</summary>
    public bool ShapesDirty;

    /// <summary>Sizes, placements or the mass changed: shapes are placed again and the mass recomputed.</summary>
    public bool MassDirty;

    /// <summary>Depth of the transform in the hierarchy; bodies write their poses back parents first.</summary>
    public int Depth;

    /// <summary>Increases whenever the centre of mass may have moved; joints rebuild when it changes.</summary>
    public int Version;

    /// <summary>How many joints hold this body.</summary>
    public int jointCount;

    /// <summary>True while at least one collider sits on another object than <see cref="Transform"/>.</summary>
    public bool HasChildColliders;

    /// <summary>Velocities at the start of the last step, for the relative velocity of collisions.</summary>
    public Vector3 PreVelocity;
    public Vector3 PreAngularVelocity;

    /// <summary>True while a kinematic body is being moved by velocities towards its transform.</summary>
    public bool kinematicMoving;

    /// <summary>
    /// Set when the body's transform, or one of its colliders' transforms, changed since the step
    /// last read them: the step looks at a static or resting kinematic body only then.
    /// </summary>
    public bool Moved;

    /// <summary>The body's place in the system's list of bodies, as of the last time the list changed.</summary>
    public int Index;

    /// <summary>A number unique within the system, for pair keys; a reused proxy gets a new one.</summary>
    public int Id { get; private set; }

    public BodyProxy(PhysicsSystem system, int id, Rigidbody? rigidbody, Transform transform)
    {
        System = system;
        Id = id;
        Rigidbody = rigidbody;
        Transform = transform;
        Body = system.World.CreateRigidBody();
        BodyPool.Warm(Body);
        Body.Tag = this;
        Body.Damping = (0f, 0f);
        Depth = DepthOf(transform);
        NoteMotion();
        if (rigidbody == null) Body.MotionType = MotionType.Static;
        else
        {
            rigidbody.proxy = this;
            ApplyMotionType();
            ApplySettings();
        }
    }

    /// <summary>A proxy made to wait in the pool at once, with a body of its own that stands for nothing yet.</summary>
    public BodyProxy(PhysicsSystem system)
    {
        System = system;
        Transform = null!;
        Body = system.World.CreateRigidBody();
        BodyPool.Warm(Body);
        Body.Tag = this;
        Park();
    }

    /// <summary>
    /// Lets go of what the proxy stood for; its body, already without shapes, joints and contacts,
    /// rests as a static body with the settings of a new one.
    /// </summary>
    public void Park()
    {
        Rigidbody = null;
        NoteMotion();
        Transform = null!;
        Colliders.Clear();
        ResetState();
        Body.MotionType = MotionType.Static;
        Body.Damping = (0f, 0f);
        if (Body.AllowedMotion != MotionAxes.All) Body.AllowedMotion = MotionAxes.All;
        Body.SetMassInertia(JSymmetricMatrix.Identity, 1f);
        ref var d = ref Body.Data;
        d.Velocity = JVector.Zero;
        d.AngularVelocity = JVector.Zero;
        d.DeltaVelocity = JVector.Zero;
        d.DeltaAngularVelocity = JVector.Zero;
    }

    /// <summary>
    /// A parked proxy stands for <paramref name="rigidbody"/> (or a static collider) on
    /// <paramref name="transform"/> under the new <paramref name="id"/>, as a new proxy would. A
    /// moving body is awake at once, as a new body is, so that its first step already finds its contacts.
    /// </summary>
    public void Reuse(int id, Rigidbody? rigidbody, Transform transform, BodyPool pool)
    {
        Id = id;
        Rigidbody = rigidbody;
        Transform = transform;
        Depth = DepthOf(transform);
        NoteMotion();
        if (rigidbody == null) return;
        rigidbody.proxy = this;
        // Straight from static: the library clears its own queued forces; the component keeps what
        // AddForce gathered before the body was built, as it does for a new body.
        Body.MotionType = rigidbody.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        pool.WakeNow(Body);
        ApplySettings();
    }

    private void ResetState()
    {
        CenterOfMass = Vector3.Zero;
        Synced = default;
        Scale = Vector3.One;
        ShapesDirty = MassDirty = false;
        Depth = 0;
        Version = 0;
        jointCount = 0;
        HasChildColliders = false;
        PreVelocity = PreAngularVelocity = Vector3.Zero;
        kinematicMoving = false;
        Moved = false;
        LayerStale = false;
        LookedAtEveryStep = false;
    }

    public void TransformMoved()
    {
        if (Moved || System.WritingBack == this) return;
        Moved = true;
        if (Rigidbody == null && Transform != null) System.NoteStaticMoved(this);
    }

    /// <summary>A collider of the body changed layer: its pairs are found anew before the next step.</summary>
    public void LayerChanged()
    {
        foreach (var c in Colliders) c.TellShapes();
        LayerStale = true;
        if (Moved) return;
        Moved = true;
        if (Rigidbody == null && Transform != null) System.NoteStaticMoved(this);
    }

    /// <summary>Set when a collider's layer changed since its shapes entered the broad phase.</summary>
    public bool LayerStale;

    /// <summary>
    /// Set when another body already watches this body's transform (two static colliders on one
    /// object): the step then looks at this body every time.
    /// </summary>
    public bool LookedAtEveryStep;

    /// <summary>
    /// Watches the transforms of the body and of its colliders (after they were read); returns
    /// whether <see cref="LookedAtEveryStep"/> changed.
    /// </summary>
    public bool Watch()
    {
        bool before = LookedAtEveryStep;
        LookedAtEveryStep = false;
        Claim(Transform);
        foreach (var c in Colliders)
            if (c.Transform != Transform) Claim(c.Transform);
        return before != LookedAtEveryStep;
    }

    private void Claim(Transform t)
    {
        if (t.watcher is BodyProxy other && other != this && other.Watches(t)) LookedAtEveryStep = true;
        else t.watcher = this;
    }

    /// <summary>Whether this body, in the world, has its frame or a collider on <paramref name="t"/>.</summary>
    private bool Watches(Transform t)
    {
        if (Transform == null) return false;
        if (Transform == t) return true;
        foreach (var c in Colliders)
            if (c.Transform == t) return true;
        return false;
    }

    /// <summary>Stops watching what <see cref="Watch"/> watched.</summary>
    public void Unwatch()
    {
        if (Transform == null) return;
        if (Transform.watcher == this) Transform.watcher = null;
        foreach (var c in Colliders)
            if (c.Transform.watcher == this) c.Transform.watcher = null;
    }

    public static int DepthOf(Transform transform)
    {
        int depth = 0;
        for (var t = transform.Parent; t != null; t = t.Parent) depth++;
        return depth;
    }

    public bool IsStatic => Rigidbody == null;

    public bool IsKinematic => _motion == Motion.Kinematic;

    public bool IsDynamic => _motion == Motion.Dynamic;

    private enum Motion : byte { Static, Kinematic, Dynamic }

    /// <summary>
    /// What the body is, as the component says, kept here: the step asks every body every time, and
    /// the component itself need not be looked at for it.
    /// </summary>
    private Motion _motion;

    private void NoteMotion() =>
        _motion = Rigidbody == null ? Motion.Static : Rigidbody.IsKinematic ? Motion.Kinematic : Motion.Dynamic;

    public void MarkMassDirty()
    {
        MassDirty = true;
        System.MarkDirty();
    }

    /// <summary>Brings the body's motion type in line with the component (kinematic or dynamic).</summary>
    public void ApplyMotionType()
    {
        var before = _motion;
        NoteMotion();
        if (_motion != before) System.NoteMotionChanged();
        if (Rigidbody == null) return;
        var wanted = Rigidbody.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (Body.MotionType == wanted) return;
        Body.MotionType = wanted;
        Body.Velocity = JVector.Zero;
        Body.AngularVelocity = JVector.Zero;
        Body.SetActivationState(true);
        Rigidbody.ClearPendingForces();
    }

    /// <summary>Damping per step from the drag rates, and the frozen axes.</summary>
    public void ApplySettings()
    {
        if (Rigidbody == null) return;
        float dt = Time.FixedDeltaTime;
        Body.Damping = (1f - MathF.Exp(-Rigidbody.Drag * dt), 1f - MathF.Exp(-Rigidbody.AngularDrag * dt));
        var c = Rigidbody.Constraints;
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        if (Body.AllowedMotion != axes) Body.AllowedMotion = axes;
    }

    /// <summary>The world position the body's centre of mass has for the transform's current pose.</summary>
    public Vector3 TargetCenter(Vector3 position, Quaternion rotation) => position + Vector3.Transform(CenterOfMass, rotation);
}
