using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Unmanaged;
using Kiln.Diagnostics;

namespace Kiln.Physics;

// Trigger overlaps and contacts, followed from step to step as enter, stay and exit, and delivered.
public sealed partial class PhysicsSystem
{
    private enum EventKind : byte { JointBreak, TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    private enum Touching : byte { SeenThisStep, Entered, Stayed }

    /// <summary>Two colliders that touch (or overlap, for a trigger), keyed by their ids.</summary>
    private struct Pair
    {
        public Collider A, B;
        public SceneObject? BodyA, BodyB;
        public int LastSeen;
        public bool Trigger;
    }

    [InlineArray(Collision.MaximumContacts)]
    private struct ContactBuffer
    {
        private ContactPoint _element;
    }

    /// <summary>A callback to deliver once the step's findings are complete.</summary>
    private struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider A, B;

        /// <summary>The objects of the rigid bodies of A and B when those are other objects than the colliders'.</summary>
        public SceneObject? BodyA, BodyB;

        public Vector3 VelocityA, VelocityB;
        public int ContactCount;

        /// <summary>Contact points with normals pointing from B towards A.</summary>
        public ContactBuffer Contacts;

        public ConfigurableJoint? Joint;
        public float Force;
    }

    /// <summary>Pairs the table holds without growing: more than most levels touch at once.</summary>
    internal const int PairCapacity = 1024;

    // A busy moment (a full squad among the pieces of a dozen blocks) can outgrow it; the table
    // then goes back to this size once a level has been let go (see TrimPairs), so that it does not
    // stay at the largest peak of the session.
    private readonly Dictionary<long, Pair> _pairs = new(PairCapacity);
    private bool _trimPairs;
    private readonly List<long> _ended = [];
    /// <summary>
    /// Callbacks one step's list holds without growing: a full squad firing into a pile of pieces
    /// finds more than 256 in a step. A list that outgrew it goes back to it once a level has been let go.
    /// </summary>
    internal const int EventCapacity = 512;

    private readonly List<PhysicsEvent> _events = new(EventCapacity);
    private bool _trimEvents;
    /// <summary>What a trigger's box meets in the tree: with room for a trigger among a crowd (the aim among sixty guns and their pieces).</summary>
    private readonly List<IDynamicTreeProxy> _overlaps = new(OverlapCapacity);

    internal const int OverlapCapacity = 256;
    private readonly Collision _collision = new();

    private static long PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    /// <summary>The object of the collider's rigid body when that is another object than the collider's own.</summary>
    private static SceneObject? BodyObject(Collider c) =>
        c.proxy?.Rigidbody is { } r && r.SceneObject != c.SceneObject ? r.SceneObject : null;

    private Touching Touch(long key, Collider a, Collider b, bool trigger)
    {
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool exists);
        if (exists && pair.LastSeen == _stepIndex) return Touching.SeenThisStep;
        pair.LastSeen = _stepIndex;
        if (exists) return Touching.Stayed;
        Enter(ref pair, a, b, trigger);
        return Touching.Entered;
    }

    private void Enter(ref Pair pair, Collider a, Collider b, bool trigger)
    {
        pair.A = a;
        pair.B = b;
        pair.BodyA = BodyObject(a);
        pair.BodyB = BodyObject(b);
        pair.Trigger = trigger;
        JoinPair(a);
        JoinPair(b);
    }

    /// <summary>The collider is in one more pair of the table; its body has one more collider in pairs when this is its first.</summary>
    private void JoinPair(Collider c)
    {
        if (c.pairCount++ == 0 && c.lookIndex >= 0) _bodyLooks[c.lookIndex].Paired++;
    }

    /// <summary>The collider is in one pair fewer; its body has one collider fewer in pairs when that was its last.</summary>
    private void LeavePair(Collider c)
    {
        if (--c.pairCount == 0 && c.lookIndex >= 0) _bodyLooks[c.lookIndex].Paired--;
    }

    /// <summary>
    /// A contact goes on: its exit will reach the objects of the bodies its colliders are in now (a
    /// collider that moved into another body while touching is heard to stay, and to end, there).
    /// </summary>
    private void Stay(ref Pair pair)
    {
        pair.LastSeen = _stepIndex;
        pair.BodyA = pair.A.bodyObject;
        pair.BodyB = pair.B.bodyObject;
    }

    private const PhysicsHookMask CollisionHooks = PhysicsHookMask.CollisionEnter | PhysicsHookMask.CollisionStay | PhysicsHookMask.CollisionExit;

    /// <summary>
    /// The collision callbacks that a component of the collider's object, or of its rigid body's
    /// object, overrides, enabled or not: a contact of the collider can be heard of only if there are any.
    /// </summary>
    private static PhysicsHookMask HeardBy(Collider c, SceneObject? bodyObject)
    {
        var hooks = HooksOf(c.SceneObject);
        if (bodyObject is not null) hooks |= HooksOf(bodyObject);
        return hooks & CollisionHooks;
    }

    /// <summary>What <see cref="FindContacts"/> keeps of a body in the world.</summary>
    private struct BodyLook
    {
        /// <summary>Whether a collider of the body may be heard of (see <see cref="HeardBy"/>).</summary>
        public bool MayBeHeard;

        /// <summary>Colliders of the body in a pair of the table.</summary>
        public int Paired;

        /// <summary>The body's only collider when that has one shape, so that a contact of the body is that collider's.</summary>
        public Collider? Sole;
    }

    /// <summary>
    /// What is kept of each body in the world, by the number the library gives the body's data
    /// (small, and the body's own while it is in the world). Most contacts of a step (the guns' among
    /// themselves and on the blocks) are between bodies nobody may hear and not both in pairs, and
    /// are passed over by that alone. A body is looked at anew whenever its shapes are built or an
    /// object of it comes to hear contacts; in between it may only be thought heard of when it no
    /// longer is (a listener destroyed), which costs a look and changes nothing.
    /// </summary>
    private BodyLook[] _bodyLooks = new BodyLook[256];

    /// <summary>Where a contact's body has nothing kept: a body the step found that was never built has no colliders.</summary>
    private BodyLook _nothingKept;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref BodyLook LookOf(JHandle<RigidBodyData> body)
    {
        int index = body.Data._index;
        var looks = _bodyLooks;
        if ((uint)index < (uint)looks.Length) return ref looks[index];
        _nothingKept = default;
        return ref _nothingKept;
    }

    private ref BodyLook LookOf(BodyProxy p)
    {
        int index = p.Body.Data._index;
        if (index >= _bodyLooks.Length) Array.Resize(ref _bodyLooks, Math.Max(index + 1, 2 * _bodyLooks.Length));
        return ref _bodyLooks[index];
    }

    /// <summary>
    /// Looks at a body anew: who may hear its colliders' contacts, the objects their exits go to, and
    /// which are in pairs. After its shapes were built, or an object of it came to hear contacts.
    /// </summary>
    private void LookAt(BodyProxy p)
    {
        ref var look = ref LookOf(p);
        int index = p.Body.Data._index;
        look.MayBeHeard = false;
        look.Paired = 0;
        var colliders = p.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            c.lookIndex = index;
            c.bodyObject = BodyObject(c);
            c.heardBy = HeardBy(c, c.bodyObject);
            if (c.heardBy != 0) look.MayBeHeard = true;
            if (c.pairCount > 0) look.Paired++;
        }
        look.Sole = colliders.Count == 1 && colliders[0] is { bodyShape: not null, triangles: null } sole ? sole : null;
    }

    /// <summary>A body leaves the world (or is parked): nothing is kept of it, nor of its colliders.</summary>
    private void Forget(BodyProxy p)
    {
        int index = p.Body.Data._index;
        if ((uint)index < (uint)_bodyLooks.Length) _bodyLooks[index] = default;
    }

    /// <summary>The collider whose shape the library numbered <paramref name="shapeId"/>, or null.</summary>
    private Collider? OwnerOf(ulong shapeId) => _shapeOwners.TryGetValue(shapeId, out var s) ? s.Owner : null;

    /// <summary>
    /// Objects given a component that overrides a collision callback since the last look (see
    /// <see cref="FollowPairsOfNewListeners"/>).
    /// </summary>
    private readonly List<SceneObject> _newListeners = [];

    /// <summary>A component was enabled: one that can hear collisions must hear those already going on as going on.</summary>
    private void NoteListener(Component component)
    {
        if ((component.PhysicsHooks & CollisionHooks) == 0) return;
        // An object listed twice is looked at twice, which finds nothing new the second time.
        _newListeners.Add(component.SceneObject);
    }

    /// <summary>
    /// Contacts nobody can hear are not followed (see <see cref="FindContacts"/>). An object that
    /// can hear them now has the contacts its colliders have, as of the last step, followed from
    /// here on as if they had been followed all along: they stay, and end, rather than enter.
    /// Runs before anything changes the world's contacts since that step.
    /// </summary>
    private void FollowPairsOfNewListeners()
    {
        var objects = _newListeners;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.destroyed) continue;
            var components = o.components;
            for (int k = 0; k < components.Count; k++)
            {
                switch (components[k])
                {
                    case Rigidbody { proxy: { } p }:
                        FollowPairs(p, null);
                        LookAt(p);
                        break;
                    case Collider { proxy: { } p } c:
                        FollowPairs(p, c);
                        LookAt(p);
                        break;
                }
            }
        }
        // Not kept: the list would keep the objects, and their levels, alive.
        objects.Clear();
    }

    /// <summary>
    /// Follows the touching contacts of a body (only those of <paramref name="only"/>, when given)
    /// that are not followed yet, as seen in the last step.
    /// </summary>
    private void FollowPairs(BodyProxy p, Collider? only)
    {
        foreach (var arbiter in p.Body.Contacts)
        {
            ref var cd = ref arbiter.Handle.Data;
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var s1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var s2)) continue;
            var a = s1.Owner;
            var b = s2.Owner;
            if (only != null && a != only && b != only) continue;
            ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, PairKey(a, b), out bool exists);
            if (exists) continue;
            pair.LastSeen = _stepIndex;
            Enter(ref pair, a, b, trigger: false);
        }
    }

    /// <summary>
    /// Gathers what a trigger's box meets in the tree, less the shapes of colliders on layers the
    /// trigger's layer does not meet (told by the layer each shape keeps for the broad phase): the
    /// aim's box holds the whole squad, none of which it can trigger.
    /// </summary>
    private readonly struct TriggerSink(List<IDynamicTreeProxy> found, uint layersMet) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy proxy)
        {
            if (IsColliderShape(proxy) && FilterOf(proxy) is >= 0 and var layer && (layersMet & (1u << layer)) == 0) return;
            found.Add(proxy);
        }
    }

    /// <summary>Colliders with shapes in the world on each layer, by their objects' layers (triggers too).</summary>
    private readonly int[] _collidersOnLayer = new int[32];

    /// <summary>The layers some collider with shapes in the world is on.</summary>
    private uint _layersHeld;

    private void CountLayer(Collider c)
    {
        int layer = c.SceneObject.Layer & 31;
        c.countedLayer = layer;
        _collidersOnLayer[layer]++;
        _layersHeld |= 1u << layer;
    }

    private void UncountLayer(Collider c)
    {
        int layer = c.countedLayer;
        if (layer < 0) return;
        c.countedLayer = -1;
        if (--_collidersOnLayer[layer] == 0) _layersHeld &= ~(1u << layer);
    }

    /// <summary>A collider in the world whose object changed layer is counted on its new layer.</summary>
    internal void RecountLayer(Collider c)
    {
        if (c.countedLayer < 0 || c.countedLayer == (c.SceneObject.Layer & 31)) return;
        UncountLayer(c);
        CountLayer(c);
    }

    /// <summary>
    /// Every trigger asks the tree what overlaps it, unless no collider in the world is on a layer its
    /// own meets (the aim, which meets only loose cubes, in a battle that has none); static–static
    /// pairs never count.
    /// </summary>
    private void FindTriggerOverlaps()
    {
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var shape = trigger.bodyShape;
            var own = trigger.proxy;
            if (shape?.RigidBody == null || own == null) continue;
            uint layersMet = _collidesWith[trigger.SceneObject.Layer & 31];
            if ((layersMet & _layersHeld) == 0) continue;
            _overlaps.Clear();
            var sink = new TriggerSink(_overlaps, layersMet);
            var box = shape.WorldBoundingBox;
            World.DynamicTree.Query(ref sink, box);
            for (int j = 0; j < _overlaps.Count; j++)
            {
                if (_overlaps[j] is not IColliderShape { Owner: var other } || _overlaps[j] is not RigidBodyShape otherShape) continue;
                var body = otherShape.RigidBody;
                if (other == trigger || body == null || body == shape.RigidBody || other.proxy == null) continue;
                if (own.IsStatic && other.proxy.IsStatic) continue;
                if (!LayersCollide(trigger.SceneObject.Layer, other.SceneObject.Layer)) continue;
                long key = PairKey(trigger, other);
                if (_pairs.TryGetValue(key, out var known) && known.LastSeen == _stepIndex) continue;
                ref var da = ref shape.RigidBody.Data;
                ref var db = ref body.Data;
                if (!NarrowPhase.Overlap(shape, otherShape, da.Orientation, db.Orientation, da.Position, db.Position)) continue;
                var touching = Touch(key, trigger, other, trigger: true);
                _events.Add(new PhysicsEvent
                {
                    Kind = touching == Touching.Entered ? EventKind.TriggerEnter : EventKind.TriggerStay,
                    A = trigger,
                    B = other,
                    BodyA = BodyObject(trigger),
                    BodyB = BodyObject(other),
                });
            }
        }
        // The scratch list must not keep what it found: a trigger that stops looking (disabled, or
        // gone with its level) would otherwise keep the last objects it met, and all they hold, alive.
        _overlaps.Clear();
    }

    /// <summary>Awake contacts enter or stay; contacts of sleeping bodies are kept without callbacks.</summary>
    private void FindContacts()
    {
        var active = World.RawData.ActiveContacts;
        for (int i = 0; i < active.Length; i++)
        {
            ref var cd = ref active[i];
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            ref var look1 = ref LookOf(cd.Body1);
            ref var look2 = ref LookOf(cd.Body2);
            // Neither body may be heard of, and not both are in pairs: no pair of theirs is followed.
            if (!look1.MayBeHeard && !look2.MayBeHeard && (look1.Paired == 0 || look2.Paired == 0)) continue;
            var a = look1.Sole ?? OwnerOf(cd.Key.Key1);
            var b = look2.Sole ?? OwnerOf(cd.Key.Key2);
            if (a is null || b is null) continue;
            if (a.heardBy == 0 && b.heardBy == 0)
            {
                // Nobody can hear this contact: it is not followed, unless it began while someone
                // could (then it is followed to its end, as the one who could may still hear its exit).
                if (a.pairCount == 0 || b.pairCount == 0) continue;
                ref var known = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, PairKey(a, b));
                if (!Unsafe.IsNullRef(ref known) && known.LastSeen != _stepIndex) Stay(ref known);
                continue;
            }
            ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, PairKey(a, b), out bool exists);
            // A collider pair touching through several triangles reports the first one.
            if (exists && pair.LastSeen == _stepIndex) continue;
            pair.LastSeen = _stepIndex;
            var touching = exists ? Touching.Stayed : Touching.Entered;
            if (exists) Stay(ref pair);
            else Enter(ref pair, a, b, trigger: false);
            var bodyA = a.bodyObject;
            var bodyB = b.bodyObject;
            // Most pairs go on touching with no one to tell: the pair is kept (its exit is still
            // found), but no stay is gathered for it.
            if (touching == Touching.Stayed && !HearsStay(a, b)) continue;

            // Made in place: the event, with its contact points, is large.
            _events.Add(default);
            ref var e = ref CollectionsMarshal.AsSpan(_events)[^1];
            e.Kind = touching == Touching.Entered ? EventKind.CollisionEnter : EventKind.CollisionStay;
            e.A = a;
            e.B = b;
            e.BodyA = bodyA;
            e.BodyB = bodyB;
            e.VelocityA = VelocityOf(a);
            e.VelocityB = VelocityOf(b);
            bool aIsBody1 = a.proxy!.Body.Handle.Equals(cd.Body1);
            ref var d1 = ref cd.Body1.Data;
            ref var d2 = ref cd.Body2.Data;
            for (int k = 0; k < Collision.MaximumContacts; k++)
            {
                if ((cd.UsageMask & (ContactData.MaskContact0 << k)) == 0) continue;
                ref var c = ref Slot(ref cd, k);
                Vector3 p1 = d1.Position + c.RelativePosition1;
                Vector3 p2 = d2.Position + c.RelativePosition2;
                Vector3 n = c.Normal;
                float separation = Vector3.Dot(p2 - p1, n);
                // The library's normal points from body 1 towards body 2; ours from B towards A.
                e.Contacts[e.ContactCount++] = new ContactPoint((p1 + p2) * 0.5f, aIsBody1 ? -n : n, separation);
            }
        }

        var sleeping = World.RawData.InactiveContacts;
        for (int i = 0; i < sleeping.Length; i++)
        {
            ref var cd = ref sleeping[i];
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            ref var look1 = ref LookOf(cd.Body1);
            ref var look2 = ref LookOf(cd.Body2);
            if (look1.Paired == 0 || look2.Paired == 0) continue;
            var a = look1.Sole ?? OwnerOf(cd.Key.Key1);
            var b = look2.Sole ?? OwnerOf(cd.Key.Key2);
            if (a is null || b is null || a.pairCount == 0 || b.pairCount == 0) continue;
            ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, PairKey(a, b));
            if (!Unsafe.IsNullRef(ref pair)) pair.LastSeen = _stepIndex;
        }
    }

    /// <summary>Whether an active and enabled component hears the two colliders stay in touch.</summary>
    private static bool HearsStay(Collider a, Collider b)
    {
        const PhysicsHookMask stay = PhysicsHookMask.CollisionStay;
        if (((a.heardBy | b.heardBy) & stay) == 0) return false;
        return Listens(a.SceneObject, stay) || Listens(a.bodyObject, stay) || Listens(b.SceneObject, stay) || Listens(b.bodyObject, stay);
    }

    private static ref ContactData.Contact Slot(ref ContactData cd, int index)
    {
        switch (index)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    private static Vector3 VelocityOf(Collider c) => c.proxy is { IsStatic: false } p ? p.PreVelocity : Vector3.Zero;

    /// <summary>Pairs not seen in this step have ended: they exit, also when a collider was removed.</summary>
    private void FindEndedPairs()
    {
        _ended.Clear();
        foreach (var (key, pair) in _pairs)
        {
            if (pair.LastSeen == _stepIndex) continue;
            _ended.Add(key);
            LeavePair(pair.A);
            LeavePair(pair.B);
            _events.Add(default);
            ref var e = ref CollectionsMarshal.AsSpan(_events)[^1];
            e.Kind = pair.Trigger ? EventKind.TriggerExit : EventKind.CollisionExit;
            e.A = pair.A;
            e.B = pair.B;
            e.BodyA = pair.BodyA;
            e.BodyB = pair.BodyB;
            e.VelocityA = VelocityOf(pair.A);
            e.VelocityB = VelocityOf(pair.B);
        }
        foreach (long key in _ended) _pairs.Remove(key);
        if (_trimPairs) TrimPairs();
    }

    /// <summary>
    /// After the step that followed a level's removal, whose pairs have now ended: a table that grew
    /// past <see cref="PairCapacity"/> goes back to it, if what is left fits.
    /// </summary>
    private void TrimPairs()
    {
        _trimPairs = false;
        if (_pairs.Count <= PairCapacity) _pairs.TrimExcess(PairCapacity);
    }

    /// <summary>After the callbacks of the step that followed a level's removal: a list that grew past <see cref="EventCapacity"/> goes back to it.</summary>
    private void TrimEvents()
    {
        _trimEvents = false;
        if (_events.Capacity > EventCapacity) _events.Capacity = EventCapacity;
    }

    /// <summary>Callbacks the step's list can hold before it grows, for tests and measures.</summary>
    internal int EventListCapacity => _events.Capacity;

    /// <summary>Entries the pair table can hold before it grows, for tests and measures.</summary>
    internal int PairTableCapacity => _pairs.EnsureCapacity(0);

    /// <summary>Collider pairs touching or overlapping now.</summary>
    internal int PairCount => _pairs.Count;

    /// <summary>Joint breaks first, then enters and stays in the order found, then exits.</summary>
    private void DeliverEvents()
    {
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                ref var e = ref CollectionsMarshal.AsSpan(_events)[i];
                switch (e.Kind)
                {
                    case EventKind.JointBreak:
                        SendJointBreak(e.Joint!, e.Force);
                        break;
                    case EventKind.TriggerEnter:
                        SendTrigger(ref e, PhysicsHookMask.TriggerEnter);
                        break;
                    case EventKind.TriggerStay:
                        SendTrigger(ref e, PhysicsHookMask.TriggerStay);
                        break;
                    case EventKind.TriggerExit:
                        SendTrigger(ref e, PhysicsHookMask.TriggerExit);
                        break;
                    case EventKind.CollisionEnter:
                        SendCollision(ref e, PhysicsHookMask.CollisionEnter);
                        break;
                    case EventKind.CollisionStay:
                        SendCollision(ref e, PhysicsHookMask.CollisionStay);
                        break;
                    case EventKind.CollisionExit:
                        SendCollision(ref e, PhysicsHookMask.CollisionExit);
                        break;
                }
            }
        }
        finally
        {
            _events.Clear();
            _collision.Clear();
            if (_trimEvents) TrimEvents();
        }
    }

    private void SendTrigger(ref PhysicsEvent e, PhysicsHookMask hook)
    {
        Send(e.A.SceneObject, hook, e.B, null, 0f);
        if (e.BodyA is not null) Send(e.BodyA, hook, e.B, null, 0f);
        Send(e.B.SceneObject, hook, e.A, null, 0f);
        if (e.BodyB is not null) Send(e.BodyB, hook, e.A, null, 0f);
    }

    private void SendCollision(ref PhysicsEvent e, PhysicsHookMask hook)
    {
        if (Listens(e.A.SceneObject, hook) || Listens(e.BodyA, hook))
        {
            _collision.Set(e.B, e.VelocityB - e.VelocityA);
            for (int k = 0; k < e.ContactCount; k++) _collision.AddContact(e.Contacts[k]);
            Send(e.A.SceneObject, hook, null, _collision, 0f);
            if (e.BodyA is not null) Send(e.BodyA, hook, null, _collision, 0f);
        }
        if (Listens(e.B.SceneObject, hook) || Listens(e.BodyB, hook))
        {
            _collision.Set(e.A, e.VelocityA - e.VelocityB);
            for (int k = 0; k < e.ContactCount; k++)
            {
                var c = e.Contacts[k];
                _collision.AddContact(c with { Normal = -c.Normal });
            }
            Send(e.B.SceneObject, hook, null, _collision, 0f);
            if (e.BodyB is not null) Send(e.BodyB, hook, null, _collision, 0f);
        }
    }

    private void SendJointBreak(ConfigurableJoint joint, float force)
    {
        if (joint.destroyed) return;
        Send(joint.SceneObject, PhysicsHookMask.JointBreak, null, null, force);
        SceneObject.Destroy(joint);
    }

    private static bool Listens(SceneObject? o, PhysicsHookMask hook)
    {
        if (o is null || o.destroyed || !o.ActiveInHierarchy || (HooksOf(o) & hook) == 0) return false;
        var components = o.components;
        for (int i = 0; i < components.Count; i++)
            if ((components[i].PhysicsHooks & hook) != 0 && components[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>
    /// The callbacks that some component of <paramref name="o"/> overrides, enabled or not: most
    /// objects that touch have none, and are passed over without a look at their components. Found
    /// once, and again after the object's components change.
    /// </summary>
    private static PhysicsHookMask HooksOf(SceneObject o)
    {
        var mask = o.physicsHooks;
        if (mask != PhysicsHookMask.None) return mask;
        mask = PhysicsHookMask.Known;
        var components = o.components;
        for (int i = 0; i < components.Count; i++) mask |= components[i].PhysicsHooks;
        o.physicsHooks = mask;
        return mask;
    }

    /// <summary>Calls one hook on the active and enabled components of <paramref name="o"/> that override it.</summary>
    private void Send(SceneObject o, PhysicsHookMask hook, Collider? other, Collision? collision, float force)
    {
        if (o.destroyed || !o.ActiveInHierarchy || (HooksOf(o) & hook) == 0) return;
        var components = o.components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if ((c.PhysicsHooks & hook) == 0 || c.destroyed || !c.IsActiveAndEnabled) continue;
            FrameProfiler.Begin(FrameSection.GameLogic);
            try
            {
                switch (hook)
                {
                    case PhysicsHookMask.TriggerEnter: c.OnTriggerEnter(other!); break;
                    case PhysicsHookMask.TriggerStay: c.OnTriggerStay(other!); break;
                    case PhysicsHookMask.TriggerExit: c.OnTriggerExit(other!); break;
                    case PhysicsHookMask.CollisionEnter: c.OnCollisionEnter(collision!); break;
                    case PhysicsHookMask.CollisionStay: c.OnCollisionStay(collision!); break;
                    case PhysicsHookMask.CollisionExit: c.OnCollisionExit(collision!); break;
                    case PhysicsHookMask.JointBreak: c.OnJointBreak(force); break;
                }
            }
            catch (Exception ex) when (Engine.Report(ex, c))
            {
            }
            finally
            {
                FrameProfiler.End(FrameSection.GameLogic);
            }
        }
    }
}
