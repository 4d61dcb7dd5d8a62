using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Kiln.Diagnostics;

/// <summary>The parts of a frame whose CPU time <see cref="FrameProfiler"/> keeps apart.</summary>
public enum FrameSection
{
    /// <summary>Components' hooks: starts, fixed ticks, ticks, late ticks, and the game callbacks systems deliver.</summary>
    GameLogic,

    /// <summary>One fixed step of the systems: moving bodies, stepping the physics world, writing poses back.</summary>
    Physics,

    /// <summary>One ray cast through the physics world.</summary>
    RayCasts,

    /// <summary>Building and submitting the frame's drawing.</summary>
    Render,

    /// <summary>Handing the finished frame to the platform (buffer swap and event poll).</summary>
    Present,

    /// <summary>The systems' pass after the ticks: the animators' poses, the sounds' upkeep.</summary>
    Animation,

    /// <summary>The engine's own steps between the hooks: input and clock, pointer events, the camera rig and layouts after the late ticks, the destruction queue.</summary>
    Upkeep,
}

/// <summary>
/// Attributes CPU time to the named sections of a frame, for the benchmark. Sections nest: while an
/// inner section is open (a ray cast inside game logic), the outer one does not accrue time, so the
/// totals never count a tick twice. Off by default; then <see cref="Begin"/> and <see cref="End"/>
/// cost one test of a static flag. On, each costs one clock read and never allocates.
/// <para>Single-threaded: call it from the frame's thread only. Times are in <see cref="Stopwatch"/>
/// ticks (<see cref="Stopwatch.Frequency"/> per second).</para>
/// </summary>
public static class FrameProfiler
{
    /// <summary>Number of values of <see cref="FrameSection"/>.</summary>
    public const int SectionCount = (int)FrameSection.Upkeep + 1;

    /// <summary>Deepest nesting of open sections.</summary>
    public const int MaximumDepth = 16;

    private static readonly long[] _ticks = new long[SectionCount];
    private static readonly int[] _calls = new int[SectionCount];
    private static readonly FrameSection[] _open = new FrameSection[MaximumDepth];
    private static int _depth;
    private static long _mark;
    private static bool _enabled;

    /// <summary>The clock read at every section boundary; tests replace it with a scripted one.</summary>
    internal static unsafe delegate*<long> clock = &Stopwatch.GetTimestamp;

    /// <summary>Whether sections are timed. Switching it clears the totals and open sections.</summary>
    public static bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            Reset();
        }
    }

    /// <summary>Sections open now, innermost last.</summary>
    public static int Depth => _depth;

    /// <summary>Opens <paramref name="section"/>; the section open until now stops accruing time.</summary>
    /// <exception cref="InvalidOperationException">More than <see cref="MaximumDepth"/> sections would be open.</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Begin(FrameSection section)
    {
        if (_enabled) Open(section);
    }

    /// <summary>Closes <paramref name="section"/>, which must be the innermost open one; the one around it resumes.</summary>
    /// <exception cref="InvalidOperationException"><paramref name="section"/> is not the innermost open section.</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void End(FrameSection section)
    {
        if (_enabled) Close(section);
    }

    /// <summary>Ticks spent in <paramref name="section"/> itself (not in sections nested in it) since the last <see cref="Reset"/>.</summary>
    public static long Ticks(FrameSection section) => _ticks[(int)section];

    /// <summary>Times <paramref name="section"/> was opened since the last <see cref="Reset"/>.</summary>
    public static int Calls(FrameSection section) => _calls[(int)section];

    /// <summary>Clears the totals and forgets open sections (such as one an exception left open).</summary>
    public static void Reset()
    {
        Array.Clear(_ticks);
        Array.Clear(_calls);
        _depth = 0;
    }

    private static unsafe void Open(FrameSection section)
    {
        if (_depth == MaximumDepth)
            throw new InvalidOperationException($"FrameProfiler: more than {MaximumDepth} nested sections (opening {section}).");
        long now = clock();
        if (_depth > 0) _ticks[(int)_open[_depth - 1]] += now - _mark;
        _open[_depth++] = section;
        _calls[(int)section]++;
        _mark = now;
    }

    private static unsafe void Close(FrameSection section)
    {
        if (_depth == 0 || _open[_depth - 1] != section)
            throw new InvalidOperationException(_depth == 0
                ? $"FrameProfiler: End({section}) with no open section."
                : $"FrameProfiler: End({section}) while {_open[_depth - 1]} is the innermost open section.");
        long now = clock();
        _ticks[(int)section] += now - _mark;
        _depth--;
        _mark = now;
    }
}
