using System.Diagnostics;
using System.Globalization;

namespace Kiln.Diagnostics;

/// <summary>
/// The moments a launch passes on its way to the first frame (window open, renderer ready, audio
/// device open, content registered ...), each kept as a clock reading with the thread that reached
/// it, so that a tool can say where a start-up spends its time. Always on: a mark costs one clock read
/// and a slot of a fixed table, and the table stops taking marks once it is full. Marks of the same
/// name are all kept. Any thread may mark: the window host builds the scene on a second thread while
/// its window opens.
/// </summary>
public static class StartupTimeline
{
    /// <summary>Marks kept; later ones are dropped.</summary>
    public const int Capacity = 32;

    /// <summary>The thread name given to marks of a thread that has none (the process's main thread).</summary>
    public const string UnnamedThread = "main";

    private static readonly Mark[] _marks = new Mark[Capacity];
    private static readonly Lock _gate = new();
    private static int _count;

    /// <summary>One mark: its name, the thread that made it and the <see cref="Stopwatch"/> reading when it was made.</summary>
    public readonly record struct Mark(string Name, string Thread, long Timestamp);

    /// <summary>Records that the launch has reached <paramref name="name"/> now, on this thread.</summary>
    /// <param name="name">A word without spaces, '=' or '@'.</param>
    public static void Record(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.AsSpan().IndexOfAny(" =@") >= 0)
            throw new ArgumentException("A mark's name has no spaces, '=' or '@'.", nameof(name));
        string thread = Thread.CurrentThread.Name is { Length: > 0 } named ? named.Replace(' ', '-') : UnnamedThread;
        lock (_gate)
        {
            if (_count >= Capacity) return;
            _marks[_count++] = new Mark(name, thread, Stopwatch.GetTimestamp());
        }
    }

    /// <summary>The marks so far, in the order they were made.</summary>
    public static IReadOnlyList<Mark> Marks
    {
        get
        {
            lock (_gate) return _marks.AsSpan(0, _count).ToArray();
        }
    }

    /// <summary>Forgets every mark (tests).</summary>
    public static void Clear()
    {
        lock (_gate)
        {
            Array.Clear(_marks);
            _count = 0;
        }
    }

    /// <summary>
    /// The marks as one line, "phases name@thread=ms ...", in the order they were made, each in
    /// milliseconds before <paramref name="end"/> (a <see cref="Stopwatch"/> reading, usually the
    /// moment the line is printed): whoever sees the line arrive knows when each mark happened on
    /// its own clock.
    /// </summary>
    public static string Format(long end)
    {
        var text = new System.Text.StringBuilder("phases");
        foreach (var mark in Marks)
        {
            double before = Stopwatch.GetElapsedTime(mark.Timestamp, end).TotalMilliseconds;
            text.Append(' ').Append(mark.Name).Append('@').Append(mark.Thread).Append('=')
                .Append(before.ToString("F1", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }
}
