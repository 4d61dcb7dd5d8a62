namespace Kiln.Diagnostics;

/// <summary>
/// One hook bracketed for both of the benchmark's diagnostics: the thread's allocation counter for
/// <see cref="AllocationTrace"/> and the clock for <see cref="HookTimes"/>, each read only while its
/// diagnostic is on. With both off it costs two flag tests when opened and two when closed.
/// </summary>
internal readonly struct HookBracket
{
    private readonly long _bytes;
    private readonly long _clock;

    private HookBracket(long bytes, long clock)
    {
        _bytes = bytes;
        _clock = clock;
    }

    public static HookBracket Open() =>
        new(AllocationTrace.Enabled ? AllocationTrace.Mark() : 0, HookTimes.Enabled ? HookTimes.Mark() : 0);

    /// <summary>Books what the hook allocated and how long it took to <paramref name="type"/>'s <paramref name="hook"/>.</summary>
    public void Close(Type type, string hook)
    {
        if (AllocationTrace.Enabled) AllocationTrace.Add(type, hook, _bytes);
        if (HookTimes.Enabled) HookTimes.Add(type, hook, _clock);
    }
}
