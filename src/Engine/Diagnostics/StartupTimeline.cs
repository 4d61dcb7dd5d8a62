using System.Diagnostics;

namespace Kiln.Diagnostics;

/// <summary>
/// The moments a launch passes on its way to the first frame (window open, renderer ready, audio
/// device open, content registered ...), each kept as a clock reading, so that a tool can say where
/// a start-up spends its time. Always on: a mark costs one clock read and a slot of a fixed table,
/// and the table stops taking marks once it is full. Marks of the same name are all kept. Any
/// thread may mark: the window host builds the scene on a second thread while its window opens.
/// </summary>
public static class StartupTimeline
{
    /// <summary>Marks kept; later ones are dropped.</summary>
    public const int Capacity = 32;

    private static readonly string[] _names = new string[Capacity];
    private static readonly long[] _ticks = new long[Capacity];
    private static readonly Lock _gate = new();
    private static int _count;

    /// <summary>One mark: its name and the <see cref="Stopwatch"/> reading when it was made.</summary>
    public readonly record struct Mark(string Name, long Timestamp);

    /// <summary>Records that the launch has reached <paramref name="name"/> now.</summary>
    public static void Record(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (_gate)
        {
            if (_count >= Capacity) return;
            _names[_count] = name;
            _ticks[_count] = Stopwatch.GetTimestamp();
            _count++;
        }
    }

    /// <summary>The marks so far, oldest first.</summary>
    public static IReadOnlyList<Mark> Marks
    {
        get
        {
            lock (_gate)
            {
                var marks = new Mark[_count];
                for (int i = 0; i < _count; i++) marks[i] = new Mark(_names[i], _ticks[i]);
                return marks;
            }
        }
    }

    /// <summary>Forgets every mark (tests).</summary>
    public static void Clear()
    {
        lock (_gate)
        {
            Array.Clear(_names);
            _count = 0;
        }
    }

    /// <summary>
    /// The marks as one line, "phases name=ms name=ms ...", each in milliseconds before
    /// <paramref name="end"/> (a <see cref="Stopwatch"/> reading, usually the moment the line is
    /// printed): whoever sees the line arrive knows when each mark happened on its own clock.
    /// </summary>
    public static string Format(long end)
    {
        var text = new System.Text.StringBuilder("phases");
        foreach (var mark in Marks)
        {
            double before = Stopwatch.GetElapsedTime(mark.Timestamp, end).TotalMilliseconds;
            text.Append(' ').Append(mark.Name).Append('=')
                .Append(before.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }
}
