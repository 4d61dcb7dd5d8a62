namespace Kiln.Diagnostics;

/// <summary>
/// Finds where a frame allocates, for the benchmark: while <see cref="Enabled"/>, every component
/// hook the engine runs (fixed ticks, ticks, late ticks) and every system phase is bracketed by the
/// thread's allocation counter, and the bytes are added up per component type and hook, or per system
/// and phase. Off by default; then it costs one test of a static flag per hook. Single-threaded: the
/// frame's thread only. Its own book-keeping allocates only when a new site first shows up.
/// </summary>
public static class AllocationTrace
{
    private static readonly Dictionary<(Type Type, string Hook), (long Bytes, long Times)> Sites = [];
    private static bool _enabled;

    /// <summary>Whether hooks are bracketed; switching it clears what was gathered.</summary>
    public static bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            Sites.Clear();
        }
    }

    /// <summary>The thread's allocation counter, to hand to <see cref="Add"/> after the hook.</summary>
    internal static long Mark() => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Books what was allocated since <paramref name="mark"/> to <paramref name="type"/>'s <paramref name="hook"/>.</summary>
    internal static void Add(Type type, string hook, long mark)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - mark;
        if (bytes <= 0) return;
        var key = (type, hook);
        Sites.TryGetValue(key, out var v);
        Sites[key] = (v.Bytes + bytes, v.Times + 1);
    }

    /// <summary>What allocated so far, most bytes first: "Type.Hook", bytes, calls that allocated.</summary>
    public static IReadOnlyList<(string Site, long Bytes, long Times)> Snapshot() =>
        Sites.OrderByDescending(kv => kv.Value.Bytes)
            .Select(kv => ($"{kv.Key.Type.Name}.{kv.Key.Hook}", kv.Value.Bytes, kv.Value.Times)).ToList();
}
