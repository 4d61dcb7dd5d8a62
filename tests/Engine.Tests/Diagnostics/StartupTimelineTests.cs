/*
 * Checks that StartupTimeline keeps its marks in order with their threads, prints them so that
 * they can be split apart again, and stops at its capacity; the table is static, so it is cleared
 * before and after each test.
 */
using System.Diagnostics;
using Kiln.Diagnostics;
using Xunit;

namespace Kiln.Tests.Diagnostics;

/// <summary>The launch's marks: kept in order with their thread, printed as times before a moment, never more than the table holds.</summary>
public sealed class StartupTimelineTests : IDisposable
{
    public StartupTimelineTests() => StartupTimeline.Clear();

    public void Dispose() => StartupTimeline.Clear();

    [Fact]
    public void Marks_are_printed_in_order_with_their_thread_as_milliseconds_before_the_end()
    {
        static void On(string? thread, string mark)
        {
            // Joining before the next mark starts fixes the order, although each mark comes from a
            // new thread.
            var t = new Thread(() => StartupTimeline.Record(mark)) { Name = thread };
            t.Start();
            t.Join();
        }
        On(null, "first");
        On("Start up", "built");
        // Puts at least 20 ms between "built" and the end, which the last check relies on.
        Thread.Sleep(20);
        On(null, "last");
        long end = Stopwatch.GetTimestamp();

        var marks = StartupTimeline.Marks;
        Assert.Equal(["first", "built", "last"], marks.Select(m => m.Name));
        // The space in the thread name became a hyphen, because the printed line is split at
        // spaces.
        Assert.Equal([StartupTimeline.UnnamedThread, "Start-up", StartupTimeline.UnnamedThread], marks.Select(m => m.Thread));

        var printed = StartupTimeline.Format(end).Split(' ');
        Assert.Equal("phases", printed[0]);
        var pairs = printed.Skip(1).Select(p => p.Split('=')).ToArray();
        Assert.Equal(["first@main", "built@Start-up", "last@main"], pairs.Select(p => p[0]));
        var before = pairs.Select(p => double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // The times count back from the end, so earlier marks have larger values. The first two
        // may print as equal; the sleep separates the third.
        Assert.True(before[0] >= before[1] && before[1] >= 20.0 && before[1] > before[2] && before[2] >= 0.0, string.Join(' ', before));
    }

    [Fact]
    public void A_full_table_takes_no_more_marks()
    {
        for (int i = 0; i < StartupTimeline.Capacity + 5; i++) StartupTimeline.Record($"m{i}");
        Assert.Equal(StartupTimeline.Capacity, StartupTimeline.Marks.Count);
        // Marks past the limit are dropped without an exception, and the earliest ones stay.
        Assert.Equal($"m{StartupTimeline.Capacity - 1}", StartupTimeline.Marks[^1].Name);
    }

    [Theory]
    [InlineData("")]
    [InlineData("two words")]
    [InlineData("a=b")]
    [InlineData("a@b")]
    public void A_name_that_would_not_read_back_is_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => StartupTimeline.Record(name));
        // A refused name must not leave a mark behind.
        Assert.Empty(StartupTimeline.Marks);
    }
}
