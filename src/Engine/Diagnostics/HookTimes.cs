using System.Diagnostics;

namespace Kiln.Diagnostics;

/// <summary>
/// Finds where a frame's time goes, for the benchmark: while <see cref="Enabled"/>, every component
/// hook the engine runs (starts, fixed ticks, ticks, late ticks), every system phase and the engine's
/// own steps (input and clock, the destruction queue) are bracketed by the clock, and the time is
/// added up per component type and hook, or per system and phase. A hook's time includes whatever it
/// calls (a tick that instantiates includes the new copy's creation). Off by default; then it costs
/// one test of a static flag per hook. Single-threaded: the frame's thread only. Its book-keeping
/// allocates only when a new site first shows up.
/// </summary>
public static class HookTimes
{
    private static readonly Dictionary<(Type Type, string Hook), (long Ticks, long Calls, long Longest)> Sites = [];
    private static bool _enabled;

    /// <summary>Whether hooks are timed; switching it clears what was gathered.</summary>
    public static bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            Sites.Clear();
        }
    }

    /// <summary>The clock, to hand to <see cref="Add"/> after the hook.</summary>
    internal static long Mark() => Stopwatch.GetTimestamp();

    /// <summary>Books the time since <paramref name="mark"/> to <paramref name="type"/>'s <paramref name="hook"/>.</summary>
    internal static void Add(Type type, string hook, long mark)
    {
        long ticks = Stopwatch.GetTimestamp() - mark;
        var key = (type, hook);
        Sites.TryGetValue(key, out var v);
        Sites[key] = (v.Ticks + ticks, v.Calls + 1, Math.Max(v.Longest, ticks));
    }

    /// <summary>What was timed so far, most time first: "Type.Hook", <see cref="Stopwatch"/> ticks in all, calls, ticks of the longest call.</summary>
    public static IReadOnlyList<(string Site, long Ticks, long Calls, long Longest)> Snapshot() =>
        Sites.OrderByDescending(kv => kv.Value.Ticks)
            .Select(kv => ($"{kv.Key.Type.Name}.{kv.Key.Hook}", kv.Value.Ticks, kv.Value.Calls, kv.Value.Longest)).ToList();
}
