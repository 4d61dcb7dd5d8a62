using System.Reflection;
using Jitter2;
using Jitter2.Dynamics;

namespace Kiln.Physics;

/// <summary>
/// Room for touching pairs made before play. The library makes a contact object (an arbiter) for
/// each pair of shapes that starts to touch, keeps the ones that stopped in a pool for the next, and
/// lists the pairs that began or ended in a step: all of it grows inside the step, whenever more
/// pairs touch at once, begin or end in one step than ever before in the run (a crowd of pieces
/// landing among the guns), and so do its list of the islands that fall asleep in one step, the
/// solver's list of awake islands, the pool of islands that merged into others, the lists it walks
/// a group with when the group comes apart and the broad phase's list of free tree nodes; and the
/// locks of its table of pairs make their wait events the first time a thread waits on them.
/// <see cref="Reserve"/> fills the pool with <see cref="Reserved"/> contact objects and gives those
/// lists and the table of pairs room for as many, and the table's locks their wait events, so that
/// a battle's steps find them waiting.
/// <para>
/// Jitter2 2.13 keeps all of these private, and the runtime a lock's wait event; they are found by
/// reflection. Where one is not found, <see cref="Found"/> is false and the library grows its own as
/// before (a test asserts they are found, so that an upgrade that moves them fails loudly).
/// </para>
/// </summary>
internal static class ContactPool
{
    /// <summary>Contact objects waiting in the pool once the world is made, and the room of the lists around them.</summary>
    public const int Reserved = 1024;

    private const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;

    private static readonly FieldInfo? PoolField = typeof(World).GetField("arbiterPool", Private);
    private static readonly FieldInfo? DeferredField = typeof(World).GetField("deferredArbiters", Private);
    private static readonly FieldInfo? BrokenField = typeof(World).GetField("brokenArbiters", Private);
    private static readonly FieldInfo? DispatchField = typeof(World).GetField("dispatchArbiters", Private);
    private static readonly FieldInfo? RetiredField = typeof(World).GetField("retiredArbiters", Private);
    private static readonly FieldInfo? TableField = typeof(World).GetField("arbiters", Private);
    private static readonly FieldInfo? SleepingField = typeof(World).GetField("inactivateIslands", Private);
    private static readonly FieldInfo? RangesField = typeof(World).GetField("islandRanges", Private);
    private static readonly FieldInfo? IslandPoolField = typeof(World).GetField("islandPool", Private);
    private static readonly FieldInfo? FreeNodesField = typeof(Jitter2.Collision.DynamicTree).GetField("freeNodes", Private);

    private static readonly FieldInfo? DeferredArray = DeferredField?.FieldType.GetField("array", Private);
    private static readonly FieldInfo? BrokenArray = BrokenField?.FieldType.GetField("array", Private);
    private static readonly FieldInfo? ShardsField = TableField?.FieldType.GetField("dictionaries", Private);
    private static readonly FieldInfo? ShardLocksField = TableField?.FieldType.GetField("locks", Private);

    /// <summary>The event a lock's waiting threads sleep on, made by the runtime the first time a thread has to wait.</summary>
    private static readonly FieldInfo? WaitEventField = typeof(Lock).GetField("_waitEvent", Private);

    /// <summary>The library's own lists for splitting an island in two, one set for each thread that steps a world, shared by every world it steps.</summary>
    private static readonly string[] SplitLists = ["leftSearchQueue", "rightSearchQueue", "visitedBodiesLeft", "visitedBodiesRight"];

    private static readonly FieldInfo?[] SplitFields = Array.ConvertAll(SplitLists,
        name => typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper")?.GetField(name, BindingFlags.NonPublic | BindingFlags.Static));

    /// <summary>Whether this version of the library keeps its pool, lists and table of contact objects where they are looked for.</summary>
    public static bool Found =>
        PoolField?.FieldType == typeof(Stack<Arbiter>) &&
        DispatchField?.FieldType == typeof(List<Arbiter>) && RetiredField?.FieldType == typeof(List<Arbiter>) &&
        DeferredArray?.FieldType == typeof(Arbiter[]) && BrokenArray?.FieldType == typeof(Jitter2.Unmanaged.JHandle<ContactData>[]) &&
        ShardsField?.FieldType.IsArray == true && ShardsField.FieldType.GetElementType()?.GetMethod("EnsureCapacity", [typeof(int)]) != null &&
        SleepingField?.FieldType.GetMethod("EnsureCapacity", [typeof(int)]) != null &&
        RangesField?.FieldType.GetProperty("Capacity") != null && IslandPoolField?.FieldType.GetMethod("EnsureCapacity", [typeof(int)]) != null &&
        FreeNodesField?.FieldType == typeof(Stack<int>) &&
        ShardLocksField?.FieldType == typeof(Lock[]) && WaitEventField?.FieldType == typeof(AutoResetEvent) &&
        Array.TrueForAll(SplitFields, f => f?.FieldType == typeof(Queue<RigidBody>) || f?.FieldType == typeof(List<RigidBody>));

    /// <summary>The locks of <paramref name="world"/>'s table of pairs, one for each of its parts (for tests); null where they are not found.</summary>
    internal static Array? TableLocks(World world) => Found ? (Array?)ShardLocksField!.GetValue(TableField!.GetValue(world)) : null;

    /// <summary>Contact objects waiting in <paramref name="world"/>'s pool (for tests and measures); -1 where the pool is not found.</summary>
    public static int Waiting(World world) => Found && PoolField!.GetValue(world) is Stack<Arbiter> pool ? pool.Count : -1;

    /// <summary>
    /// Fills the pool of a new world with <see cref="Reserved"/> contact objects and gives the lists
    /// of a step's new and ended pairs, and each part of the table of pairs, room for that many.
    /// </summary>
    public static void Reserve(World world)
    {
        if (!Found) return;
        var pool = (Stack<Arbiter>)PoolField!.GetValue(world)!;
        // Ended pairs go back on the pool: it holds every contact object the world has.
        pool.EnsureCapacity(Reserved);
        while (pool.Count < Reserved) pool.Push(new Arbiter());
        ((List<Arbiter>)DispatchField!.GetValue(world)!).EnsureCapacity(Reserved);
        ((List<Arbiter>)RetiredField!.GetValue(world)!).EnsureCapacity(Reserved);
        // The islands that fall asleep in one step, a crowd of them at once when it comes to rest; the
        // awake islands the solver lists in its order every step; the pool that islands merged into
        // others go back to.
        SleepingField!.FieldType.GetMethod("EnsureCapacity", [typeof(int)])!.Invoke(SleepingField.GetValue(world), [Reserved]);
        RangesField!.FieldType.GetProperty("Capacity")!.SetValue(RangesField.GetValue(world), Reserved);
        IslandPoolField!.FieldType.GetMethod("EnsureCapacity", [typeof(int)])!.Invoke(IslandPoolField.GetValue(world), [Reserved]);
        // The broad phase's tree keeps the nodes of shapes that left it for the next: many leave at
        // once when a level's pieces are taken away.
        ((Stack<int>)FreeNodesField!.GetValue(world.DynamicTree)!).EnsureCapacity(2 * Reserved);
        // When a group comes apart, the library walks its bodies from both ends of the contact that
        // ended, in lists of its own that grow to the largest walk of the process. They belong to
        // the thread that steps, and are made at its first walk: a thread that never walked has none
        // yet, and is given them here, already wide.
        foreach (var field in SplitFields)
        {
            object? current = field!.GetValue(null);
            if (current is Queue<RigidBody> queue) queue.EnsureCapacity(Reserved);
            else if (current is List<RigidBody> list) list.EnsureCapacity(Reserved);
            else if (current == null)
                field.SetValue(null, field.FieldType == typeof(Queue<RigidBody>) ? new Queue<RigidBody>(Reserved) : new List<RigidBody>(Reserved));
        }
        Widen(DeferredField!.GetValue(world), DeferredArray!);
        Widen(BrokenField!.GetValue(world), BrokenArray!);
        if (ShardsField!.GetValue(TableField!.GetValue(world)) is Array shards)
        {
            // Pairs spread over the parts by their hash, unevenly: each gets room for twice its share.
            int share = 2 * Reserved / Math.Max(1, shards.Length);
            var ensure = shards.GetType().GetElementType()!.GetMethod("EnsureCapacity", [typeof(int)])!;
            foreach (object shard in shards) ensure.Invoke(shard, [share]);
        }
        // Each part of the table has a lock, taken by the narrow phase's threads for every pair they
        // touch. The first time one of them finds a lock taken for longer than it spins, the runtime
        // makes the lock's wait event and its handle, in the step, on whichever thread waits.
        foreach (object gate in TableLocks(world)!)
            if (WaitEventField!.GetValue(gate) == null) WaitEventField.SetValue(gate, new AutoResetEvent(false));
    }

    /// <summary>Gives an empty list of the library's own kind an array of <see cref="Reserved"/> slots.</summary>
    private static void Widen(object? bag, FieldInfo array)
    {
        if (bag == null || array.GetValue(bag) is not Array current || current.Length >= Reserved) return;
        var wider = Array.CreateInstance(current.GetType().GetElementType()!, Reserved);
        Array.Copy(current, wider, current.Length);
        array.SetValue(bag, wider);
    }
}
