using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Unmanaged;

namespace Kiln.Physics;

/// <summary>
/// Bodies that left the world, kept for the next ones. A library body cannot be put back into its
/// world once removed, and a new one comes with its own contact and connection sets that grow from
/// nothing as it meets others: a block breaking into four pieces every few frames would allocate
/// all of that again each time. So a proxy whose body leaves the world is parked instead: its body
/// stays in the world without shapes, joints or contacts, static and asleep, where the step does
/// not visit it, and the next rigid body or static collider takes it.
/// <para>
/// A new library body starts awake; a parked one is asleep (or about to be), and the library wakes a
/// body only at its next step, after that step's collision search. <see cref="WakeNow"/> wakes it at
/// once, as the library itself does when an island wakes, through the world's body buffer, body set
/// and the island's mark, found by reflection: Jitter2 2.13 keeps them private. Where they are not found, <see cref="Found"/> is
/// false and bodies are removed and made anew as before (a test asserts the fields are found, so
/// that a library upgrade that moves them fails loudly).
/// </para>
/// </summary>
internal sealed class BodyPool
{
    /// <summary>The most proxies kept parked; bodies beyond it leave the world for good.</summary>
    public const int Capacity = 1024;

    private static readonly FieldInfo? BufferField =
        typeof(World).GetField("memRigidBodies", BindingFlags.NonPublic | BindingFlags.Instance);

    private static readonly FieldInfo? SetField =
        typeof(World).GetField("bodies", BindingFlags.NonPublic | BindingFlags.Instance);

    private static readonly FieldInfo? ContactsField =
        typeof(RigidBody).GetField("InternalContacts", BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance);

    private static readonly FieldInfo? ConnectionsField =
        typeof(RigidBody).GetField("InternalConnections", BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance);

    private static readonly FieldInfo? ShapesField =
        typeof(RigidBody).GetField("InternalShapes", BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance);

    private static readonly FieldInfo? ConstraintsField =
        typeof(RigidBody).GetField("InternalConstraints", BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance);

    /// <summary>
    /// The room a parked body may keep in its shape list and its contact, connection and constraint
    /// sets. A body's lists keep the largest size they reached: a static mesh's body holds a shape
    /// per triangle, the ground's meets hundreds of pieces. Parked and taken again, such a body would
    /// carry that room into every later life, and with more and more parked bodies that once were
    /// big, the heap would creep up over a session. A body past this room leaves the world instead.
    /// </summary>
    public const int ParkedRoom = 64;

    /// <summary>Whether this version of the library keeps a body's shape list and constraint set where they are looked for.</summary>
    public static bool RoomFound =>
        ShapesField?.FieldType == typeof(List<Jitter2.Collision.Shapes.RigidBodyShape>) &&
        ConstraintsField?.FieldType == typeof(HashSet<Jitter2.Dynamics.Constraints.Constraint>) && SetsFound;

    /// <summary>Whether <paramref name="body"/>'s lists have grown past <see cref="ParkedRoom"/>.</summary>
    internal static bool Outgrown(RigidBody body)
    {
        if (!RoomFound) return false;
        return ((List<Jitter2.Collision.Shapes.RigidBodyShape>)ShapesField!.GetValue(body)!).Capacity > ParkedRoom ||
               ((HashSet<Arbiter>)ContactsField!.GetValue(body)!).EnsureCapacity(0) > ParkedRoom ||
               ((List<RigidBody>)ConnectionsField!.GetValue(body)!).Capacity > ParkedRoom ||
               ((HashSet<Jitter2.Dynamics.Constraints.Constraint>)ConstraintsField!.GetValue(body)!).EnsureCapacity(0) > ParkedRoom;
    }

    /// <summary>
    /// Contacts and connections a body's sets hold from its start: in the heaviest battle a piece in
    /// a pile has up to 16 connections, a block with pieces lying on and against it up to 20 contacts,
    /// and the floor under the fallen pieces up to 27 (the contact set's room is the next prime, 29).
    /// A parked body may come back as any of them.
    /// </summary>
    public const int WarmContacts = 24;

    /// <summary>Whether this version of the library keeps a body's contact and connection sets where they are looked for.</summary>
    public static bool SetsFound =>
        ContactsField?.FieldType == typeof(HashSet<Arbiter>) && ConnectionsField?.FieldType == typeof(List<RigidBody>);

    /// <summary>
    /// Gives a new library body's contact set and connection list room for <see cref="WarmContacts"/>:
    /// they start empty and grow as the body meets others, inside the step. A body is made when its
    /// level is built (or, when no parked one is left, once more), and keeps that room through its
    /// parked lives.
    /// </summary>
    public static void Warm(RigidBody body)
    {
        if (!SetsFound) return;
        ((HashSet<Arbiter>)ContactsField!.GetValue(body)!).EnsureCapacity(WarmContacts);
        var connections = (List<RigidBody>)ConnectionsField!.GetValue(body)!;
        if (connections.Capacity < WarmContacts) connections.Capacity = WarmContacts;
    }

    private static readonly FieldInfo? MarkedField =
        typeof(Island).GetField("MarkedAsActive", BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance);

    private static readonly object True = true;

    /// <summary>Whether this version of the library keeps its body buffer, body set and island mark where they are looked for.</summary>
    public static bool Found =>
        BufferField?.FieldType == typeof(PartitionedBuffer<RigidBodyData>) && SetField?.FieldType == typeof(PartitionedSet<RigidBody>) &&
        MarkedField?.FieldType == typeof(bool);

    private readonly PartitionedBuffer<RigidBodyData>? _buffer;
    private readonly PartitionedSet<RigidBody>? _set;
    private readonly Stack<BodyProxy> _parked = new(Capacity);

    public BodyPool(World world)
    {
        if (!Found) return;
        _buffer = (PartitionedBuffer<RigidBodyData>?)BufferField!.GetValue(world);
        _set = (PartitionedSet<RigidBody>?)SetField!.GetValue(world);
    }

    /// <summary>Whether parked bodies can be woken at once, and so reused.</summary>
    public bool Enabled => _buffer != null && _set != null;

    /// <summary>Proxies parked now.</summary>
    public int Count => _parked.Count;

    /// <summary>The parked proxies (for tidying their islands, and for tests).</summary>
    public Stack<BodyProxy> Parked => _parked;

    /// <summary>A parked proxy, or null when there is none.</summary>
    public BodyProxy? Take() => _parked.TryPop(out var p) ? p : null;

    /// <summary>
    /// Parks <paramref name="p"/>, whose colliders and joints are already gone; false when the pool
    /// is off or full, or the body has grown past <see cref="ParkedRoom"/>, and the caller removes the
    /// body from the world.
    /// </summary>
    public bool Park(BodyProxy p)
    {
        if (!Enabled || _parked.Count >= Capacity || !p.Body.IsValid) return false;
        if (p.Body.Shapes.Count > 0 || p.Body.Contacts.Count > 0 || p.Body.Constraints.Count > 0) return false;
        if (Outgrown(p.Body)) return false;
        p.Park();
        _parked.Push(p);
        return true;
    }

    /// <summary>
    /// Wakes a body that was just made kinematic or dynamic in this step's time, not at the step's
    /// activation pass: it joins the awake bodies as a new body does. Its island is already awake
    /// (changing the motion type woke it).
    /// </summary>
    public void WakeNow(RigidBody body)
    {
        // As a new body's island is: marked awake for the step's sleep check. A body parked a step or
        // two ago may not have gone to sleep yet, and then changing its motion type left its island
        // unmarked, to be put to sleep at the next step.
        MarkedField!.SetValue(body.Island, True);
        if (body.IsActive) return;
        body.Data.IsActive = true;
        _buffer!.MoveToActive(body.Handle);
        _set!.MoveToActive(body);
    }

    /// <summary>Proxies kept parked once a level is built, so that what breaks in its battle finds bodies waiting.</summary>
    public const int Reserve = 128;

    /// <summary>Tops the parked proxies up to <see cref="Reserve"/>; called when a level's bodies have been built, never in a frame of play.</summary>
    public void Fill(PhysicsSystem system)
    {
        if (!Enabled) return;
        while (_parked.Count < Reserve) _parked.Push(new BodyProxy(system));
    }

    /// <summary>Lets every parked proxy go, with its body (the world is going away).</summary>
    public void Clear() => _parked.Clear();
}
