using System.Reflection;
using Jitter2;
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
/// A new library body starts awake; a parked one is asleep, and the library wakes a body only at
/// its next step, after that step's collision search. <see cref="WakeNow"/> wakes it at once, as
/// the library itself does when an island wakes, through the world's body buffer and body set, found
/// by reflection: Jitter2 2.13 keeps them private. Where they are not found, <see cref="Found"/> is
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

    /// <summary>Whether this version of the library keeps its body buffer and body set where they are looked for.</summary>
    public static bool Found =>
        BufferField?.FieldType == typeof(PartitionedBuffer<RigidBodyData>) && SetField?.FieldType == typeof(PartitionedSet<RigidBody>);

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
    /// is off or full, and the caller removes the body from the world.
    /// </summary>
    public bool Park(BodyProxy p)
    {
        if (!Enabled || _parked.Count >= Capacity || !p.Body.IsValid) return false;
        if (p.Body.Shapes.Count > 0 || p.Body.Contacts.Count > 0 || p.Body.Constraints.Count > 0) return false;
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
        if (body.IsActive) return;
        body.Data.IsActive = true;
        _buffer!.MoveToActive(body.Handle);
        _set!.MoveToActive(body);
    }

    /// <summary>Lets every parked proxy go, with its body (the world is going away).</summary>
    public void Clear() => _parked.Clear();
}
