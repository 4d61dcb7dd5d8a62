using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Kiln.Physics;

/// <summary>
/// Jitter2 keeps the islands of removed bodies in a pool of the world's, and the body set
/// of a pooled island keeps the largest size it ever reached: whenever an island taken from the
/// pool happens to collect a big crowd (sixty guns touching, a pile of pieces), its set grows and
/// stays grown. Over a long session more and more pooled islands hold large empty sets, and the
/// heap creeps up with no object alive to show for it. <see cref="Normalise"/> gives every empty
/// pooled set one small, fixed capacity again, and so the set of the island of every parked body
/// (see <see cref="BodyPool"/>), which holds that body alone; the physics system calls it after it
/// has removed a whole level's bodies, never in a frame of play.
/// </summary>
internal static class IslandPool
{
    /// <summary>
    /// The capacity every pooled island's body set gets back, and every island's set has at least:
    /// groups of guns and pieces that touch merge into islands of twenty to sixty bodies many times a
    /// battle, and a set with room for fewer would grow inside the step (17 to 37 slots, 792 B).
    /// </summary>
    public const int SetCapacity = 64;

    private static readonly FieldInfo? PoolField =
        typeof(World).GetField("islandPool", BindingFlags.NonPublic | BindingFlags.Instance);

    private static readonly FieldInfo? BodiesField =
        typeof(World).Assembly.GetType("Jitter2.Collision.Island")?.GetField("InternalBodies",
            BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance);

    /// <summary>Whether this version of the library has the pool where it is looked for.</summary>
    public static bool Found => PoolField != null && BodiesField != null;

    /// <summary>
    /// Gives every empty pooled island's body set, and the set of every parked body's island,
    /// <see cref="SetCapacity"/>; the number of sets changed.
    /// </summary>
    public static int Normalise(World world, BodyPool? parked = null)
    {
        if (!Found || PoolField!.GetValue(world) is not IEnumerable pool) return 0;
        int changed = 0;
        foreach (object island in pool)
            if (Resize(island, 0)) changed++;
        if (parked != null)
            foreach (var p in parked.Parked)
                if (Resize(p.Body.Island, 1)) changed++;
        return changed;
    }

    /// <summary>Islands the pool holds on top once a level is built, each with room for <see cref="ReserveCapacity"/> bodies.</summary>
    public const int Reserve = 64;

    /// <summary>The room of the reserve's islands: a crowd that comes apart moves its smaller part into an island from the pool.</summary>
    public const int ReserveCapacity = 64;

    /// <summary>
    /// Tops the pool up to <see cref="Reserve"/> islands and gives the ones on top (the next to be
    /// taken) room for <see cref="ReserveCapacity"/> bodies: the library makes an island whenever a
    /// group of bodies comes apart and its pool is empty, and grows a pooled island's set as bodies
    /// join it, inside the step. The rest of the pool, and the island of every body in the world,
    /// gets room for <see cref="SetCapacity"/> at least. Called when a level's bodies have been built
    /// or let go, never in a frame of play.
    /// </summary>
    public static void Fill(World world)
    {
        if (!Found || PoolField!.GetValue(world) is not Stack<Island> pool) return;
        while (pool.Count < Reserve) pool.Push(new Island());
        int k = 0;
        foreach (var island in pool)
        {
            if (BodiesField!.GetValue(island) is not HashSet<RigidBody> { Count: 0 } bodies) continue;
            bodies.EnsureCapacity(k++ < Reserve ? ReserveCapacity : SetCapacity);
        }
        // Every island goes round: a body's own island is handed to the pool when the body joins a
        // bigger one, and taken again when a group comes apart; one made for a single body has room
        // for three, and would grow inside the step the first time a few pieces share it.
        foreach (var body in world.RigidBodies)
            if (BodiesField!.GetValue(body.Island) is HashSet<RigidBody> bodies) bodies.EnsureCapacity(SetCapacity);
    }

    private static bool Resize(object island, int count)
    {
        if (BodiesField!.GetValue(island) is not HashSet<RigidBody> bodies || bodies.Count != count || bodies.Capacity == SetCapacity) return false;
        if (bodies.Capacity > SetCapacity) bodies.TrimExcess(SetCapacity);
        else bodies.EnsureCapacity(SetCapacity);
        return true;
    }

    /// <summary>The capacities of the body sets of the islands of parked bodies, for tests and measures.</summary>
    public static List<int> ParkedCapacities(BodyPool parked)
    {
        var capacities = new List<int>();
        if (!Found) return capacities;
        foreach (var p in parked.Parked)
            if (BodiesField!.GetValue(p.Body.Island) is HashSet<RigidBody> bodies) capacities.Add(bodies.Capacity);
        return capacities;
    }

    /// <summary>The capacities of the pooled islands' body sets, for tests and measures.</summary>
    public static List<int> Capacities(World world)
    {
        var capacities = new List<int>();
        if (!Found || PoolField!.GetValue(world) is not IEnumerable pool) return capacities;
        foreach (object island in pool)
            if (BodiesField!.GetValue(island) is HashSet<RigidBody> bodies) capacities.Add(bodies.Capacity);
        return capacities;
    }
}
