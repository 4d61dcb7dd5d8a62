using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;

namespace Kiln.Physics;

/// <summary>
/// Owns the physics world and runs it once per fixed step (<see cref="Time.FixedDeltaTime"/>),
/// after the components' fixed ticks:
/// <list type="number">
/// <item>bodies, colliders and joints enabled, disabled or changed since the last step are built or removed;</item>
/// <item>bodies whose transform (or an ancestor's) code moved since the last step are moved there:
/// static and dynamic bodies at once, kinematic bodies through velocities over the step; transforms
/// tell their bodies when they move, so bodies nothing moved are not looked at;</item>
/// <item>forces gathered by <see cref="Rigidbody.AddForce"/> and gravity are applied to dynamic bodies;</item>
/// <item>the world steps once, on several threads in the library's deterministic mode (or, without
/// <see cref="StepOnThreads"/>, on this thread), so the same run gives the same poses;</item>
/// <item>dynamic bodies write their poses into their transforms, parents first;</item>
/// <item>joint breaks, trigger and collision callbacks are delivered (see <see cref="Component"/>).</item>
/// </list>
/// Settings (gravity, the trigger rule of queries, the layer collision matrix) belong to the running
/// engine and start at their defaults with every engine.
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem
{
    /// <summary>Gravity when an engine starts, in m/s².</summary>
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    internal readonly World World;
    private readonly List<BodyProxy> _bodies = [];
    private readonly List<Collider> _queuedColliders = [];
    private readonly List<Rigidbody> _queuedRigidbodies = [];
    private readonly uint[] _collidesWith = new uint[32];
    private readonly BodyPool _pool;

    /// <summary>Proxies whose bodies left the world, kept for the next ones.</summary>
    internal BodyPool Pool => _pool;
    private bool _structureDirty;
    private int _nextColliderId = 1;
    private int _nextBodyId = 1;
    private int _stepIndex;
    private bool _disposed;

    public PhysicsSystem()
    {
        World = new World
        {
            // Gravity is applied by this system so that it acts in the step it belongs to.
            Gravity = Jitter2.LinearMath.JVector.Zero,
            SubstepCount = 1,
        };
        World.BroadPhaseFilter = new CollisionFilter(this);
        // Pairs that can never touch (trigger, or layers apart) are kept out of the broad phase's
        // table, so that the narrow phase does not look at them again every step.
        World.DynamicTree.Filter = PairMayTouch;
        _pool = new BodyPool(World);
        ContactPool.Reserve(World);
        StepOnThreads = true;
        Array.Fill(_collidesWith, uint.MaxValue);
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    /// <summary>Acceleration of gravity on bodies that use it, m/s².</summary>
    public Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>Whether ray casts report trigger colliders unless a cast says otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Whether the world steps on several threads; on by default. On, the solver runs in the
    /// library's deterministic mode, so the same run gives the same poses however the threads are
    /// scheduled (not the same poses as on one thread: that solver settles joints differently).
    /// </summary>
    public bool StepOnThreads
    {
        get => _stepOnThreads;
        set
        {
            _stepOnThreads = value;
            World.SolveMode = value ? Jitter2.SolveMode.Deterministic : Jitter2.SolveMode.Regular;
        }
    }

    private bool _stepOnThreads;

    /// <summary>Fixed steps run so far.</summary>
    public int StepCount => _stepIndex;

    /// <summary>Number of bodies in the world (rigid bodies and static colliders).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>The world's bodies by kind, those awake among the dynamic ones, and the joints: for measuring.</summary>
    public (int Static, int Kinematic, int Dynamic, int Awake, int Joints) Census()
    {
        int fixedCount = 0, kinematic = 0, dynamic = 0, awake = 0;
        foreach (var p in _bodies)
        {
            if (p.IsStatic) fixedCount++;
            else if (p.IsKinematic) kinematic++;
            else
            {
                dynamic++;
                if (p.Body.IsActive) awake++;
            }
        }
        return (fixedCount, kinematic, dynamic, awake, _joints.Count);
    }

    /// <summary>
    /// The library's table of broad-phase pairs (shapes whose bounds overlap): its slots and the pairs
    /// in it, for measuring. The library sizes it itself: it doubles past half full and shrinks once
    /// under an eighth full, so its size follows the busiest moment since the last quiet one.
    /// </summary>
    public (int Slots, int Pairs) BroadPhasePairs => World.DynamicTree.HashSetInfo;

    /// <summary>What the library's world holds now, counted from its own lists: for measuring (it allocates).</summary>
    public PhysicsCensus WorldCensus() => PhysicsCensus.Of(World);

    /// <summary>Milliseconds the library's last step spent in each of its phases (in the order of Jitter2's <c>World.Timings</c>).</summary>
    public ReadOnlySpan<double> LibraryTimings => World.DebugTimings;

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> collide (and trigger each other).</summary>
    public bool LayersCollide(int a, int b) => (_collidesWith[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Lets layers <paramref name="a"/> and <paramref name="b"/> pass through each other, or collide again.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31) throw new ArgumentOutOfRangeException(nameof(a), a, "A layer is 0 to 31.");
        if ((uint)b > 31) throw new ArgumentOutOfRangeException(nameof(b), b, "A layer is 0 to 31.");
        if (ignore)
        {
            _collidesWith[a] &= ~(1u << b);
            _collidesWith[b] &= ~(1u << a);
        }
        else
        {
            _collidesWith[a] |= 1u << b;
            _collidesWith[b] |= 1u << a;
            // Pairs the broad phase left out may now touch: it looks at every shape again.
            _pairsStale = true;
        }
    }

    /// <summary>Set when layers that passed through each other collide again: every shape's pairs are found anew before the next step.</summary>
    private bool _pairsStale;

    /// <summary>
    /// The broad phase's test of a pair of shapes, at the time the pair's boxes start to overlap and
    /// in every step after: never two shapes of one body, never a trigger, only layers that collide.
    /// A collider whose layer changes has its pairs found anew (<see cref="RefreshPairs"/>).
    /// </summary>
    private bool PairMayTouch(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
    {
        if (IsColliderShape(a) && IsColliderShape(b))
        {
            // The same test for the shapes of colliders, which are all body shapes, with what it
            // reads kept on the colliders (this runs for every overlapping pair in every step).
            if (ReferenceEquals(Unsafe.As<Jitter2.Collision.Shapes.RigidBodyShape>(a).RigidBody,
                    Unsafe.As<Jitter2.Collision.Shapes.RigidBodyShape>(b).RigidBody)) return false;
            int fa = FilterOf(a);
            int fb = FilterOf(b);
            if (fa >= 0 && fb >= 0) return (_collidesWith[fa & 31] & (1u << (fb & 31))) != 0;
            if (fa == PairFilters.Unknown || fb == PairFilters.Unknown)
            {
                var oa = OwnerOf(a);
                var ob = OwnerOf(b);
                if (oa is null || ob is null) return true;
                if (oa.IsTrigger || ob.IsTrigger) return false;
                return (_collidesWith[oa.SceneObject.Layer & 31] & (1u << (ob.SceneObject.Layer & 31))) != 0;
            }
            if (fa == PairFilters.NoOwner || fb == PairFilters.NoOwner) return true;
            return false;
        }
        if (a is not Jitter2.Collision.Shapes.RigidBodyShape sa || b is not Jitter2.Collision.Shapes.RigidBodyShape sb) return true;
        if (ReferenceEquals(sa.RigidBody, sb.RigidBody)) return false;
        if (a is not IColliderShape { Owner: { } ca } || b is not IColliderShape { Owner: { } cb }) return true;
        if (ca.IsTrigger || cb.IsTrigger) return false;
        return (_collidesWith[ca.SceneObject.Layer & 31] & (1u << (cb.SceneObject.Layer & 31))) != 0;
    }

    /// <summary>Whether the tree's proxy is one of the shapes colliders make: each is a sealed class, told apart by its type alone.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsColliderShape(Jitter2.Collision.IDynamicTreeProxy p) =>
        p is ColliderBox or ColliderShape or ColliderSphere or ColliderTriangle or ColliderCapsule;

    /// <summary>The collider of a shape <see cref="IsColliderShape"/> said is one of ours (null once the shape let go of it).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Collider? OwnerOf(Jitter2.Collision.IDynamicTreeProxy p) => p switch
    {
        ColliderBox s => s.Owner,
        ColliderShape s => s.Owner,
        ColliderSphere s => s.Owner,
        ColliderTriangle s => s.Owner,
        _ => Unsafe.As<ColliderCapsule>(p).Owner,
    };

    /// <summary>The pair filter a shape <see cref="IsColliderShape"/> said is one of ours holds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int FilterOf(Jitter2.Collision.IDynamicTreeProxy p) => p switch
    {
        ColliderBox s => s.PairFilter,
        ColliderShape s => s.PairFilter,
        ColliderSphere s => s.PairFilter,
        ColliderTriangle s => s.PairFilter,
        _ => Unsafe.As<ColliderCapsule>(p).PairFilter,
    };

    /// <summary>
    /// Colliders of the body whose objects changed layer since their shapes entered the broad phase
    /// (or every collider, after the matrix let layers collide again) have their pairs found anew.
    /// </summary>
    private void RefreshPairs(BodyProxy p, bool all)
    {
        var colliders = p.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            int layer = c.SceneObject.Layer;
            if (c.treeLayer == layer && !all) continue;
            c.treeLayer = layer;
            if (c.bodyShape is { RigidBody: not null } shape) World.DynamicTree.Update(shape);
            if (c.triangles != null)
                foreach (var t in c.triangles)
                    if (t.RigidBody != null) World.DynamicTree.Update(t);
        }
    }

    /// <summary>The physics system of the engine a collider lives in, or null (templates, no engine).</summary>
    internal static PhysicsSystem? Of(Component c) => c.SceneObject.IsLive ? Physics.System : null;

    /// <summary>The nearest active and enabled rigid body on the collider's object or an ancestor.</summary>
    internal static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody { registered: true } r) return r;
        }
        return null;
    }

    /// <summary>Colliders, rigid bodies and joints, and components that can hear collisions.</summary>
    protected internal override bool Notices(Type componentType) =>
        typeof(Collider).IsAssignableFrom(componentType) || typeof(Rigidbody).IsAssignableFrom(componentType) ||
        typeof(ConfigurableJoint).IsAssignableFrom(componentType) || (PhysicsHookCache.For(componentType) & CollisionHooks) != 0;

    protected internal override void ComponentEnabled(Component component)
    {
        Queue(component);
        NoteListener(component);
    }

    protected internal override void ComponentDisabled(Component component) => Queue(component);

    private void Queue(Component component)
    {
        switch (component)
        {
            case Collider c: QueueCollider(c); break;
            case Rigidbody r: QueueRigidbody(r); break;
            case ConfigurableJoint j: QueueJoint(j); break;
        }
    }

    internal void QueueCollider(Collider c)
    {
        if (_disposed || !c.SceneObject.IsLive) return;
        _structureDirty = true;
        if (c.queued) return;
        c.queued = true;
        _queuedColliders.Add(c);
    }

    private void QueueRigidbody(Rigidbody r)
    {
        if (_disposed) return;
        _structureDirty = true;
        if (!_queuedRigidbodies.Contains(r)) _queuedRigidbodies.Add(r);
    }

    /// <summary>Something about a body changed that must be settled before the next step or query.</summary>
    internal void MarkDirty() => _structureDirty = true;

    protected internal override void FixedStep(float dt)
    {
        if (Kiln.Diagnostics.AllocationTrace.Enabled)
        {
            TracedStep(dt);
            return;
        }
        Flush();
        PrepareJoints(dt);
        SyncBeforeStep(dt);
        World.Step(dt, multiThread: _stepOnThreads);
        _stepIndex++;
        AfterStep(dt);
        FindTriggerOverlaps();
        FindContacts();
        FindEndedPairs();
        DeliverEvents();
    }

    /// <summary>The same step with each of its parts' allocations booked apart, for the benchmark.</summary>
    private void TracedStep(float dt)
    {
        var t = typeof(PhysicsSystem);
        long m = Kiln.Diagnostics.AllocationTrace.Mark();
        Flush();
        PrepareJoints(dt);
        Kiln.Diagnostics.AllocationTrace.Add(t, "FixedStep: building bodies and joints", m);
        m = Kiln.Diagnostics.AllocationTrace.Mark();
        SyncBeforeStep(dt);
        Kiln.Diagnostics.AllocationTrace.Add(t, "FixedStep: sync", m);
        m = Kiln.Diagnostics.AllocationTrace.Mark();
        World.Step(dt, multiThread: _stepOnThreads);
        _stepIndex++;
        Kiln.Diagnostics.AllocationTrace.Add(t, "FixedStep: the library's step", m);
        m = Kiln.Diagnostics.AllocationTrace.Mark();
        AfterStep(dt);
        FindTriggerOverlaps();
        FindContacts();
        FindEndedPairs();
        Kiln.Diagnostics.AllocationTrace.Add(t, "FixedStep: poses, contacts, triggers", m);
        m = Kiln.Diagnostics.AllocationTrace.Mark();
        DeliverEvents();
        Kiln.Diagnostics.AllocationTrace.Add(t, "FixedStep: callbacks", m);
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var p in _bodies)
        {
            p.Unwatch();
            if (p.Rigidbody != null) p.Rigidbody.proxy = null;
            foreach (var c in p.Colliders) Detach(c);
        }
        _bodies.Clear();
        _pool.Clear();
        foreach (var pair in _pairs.Values) pair.A.pairCount = pair.B.pairCount = 0;
        _pairs.Clear();
        Array.Clear(_bodyLooks);
        _newListeners.Clear();
        _events.Clear();
        World.Dispose();
    }
}
