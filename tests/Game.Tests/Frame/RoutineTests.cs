/*
 * Pins down the timing of ManualCoroutine: when nested routines start and resume, how long
 * handed-back values wait, and how CoWaitAll steps its children. The first tests step a runner by
 * hand, while the timed ones give a routine to RoutineDriver and let the test host advance frames.
 * The iterators write to the shared _trace as they run, so its order is the order of execution,
 * and Traced adds the frame number to each entry.
 */
using System.Collections;
using Kiln;

public sealed class RoutineTests : IDisposable
{
    // 1/16 s frames add up exactly in floats, so the "greater than" test of a wait is visible.
    private readonly TestHost _env = new(frameTime: 1f / 16f);
    private readonly List<string> _trace = [];

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Yields once per frame asked for, then notes its end in the step after the last yield: with 2
    /// it writes 0, 1 and end over three steps.
    /// </summary>
    private IEnumerator Traced(string name, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _trace.Add($"{name}{i}@{Time.FrameCount}");
            yield return null;
        }
        _trace.Add($"{name}end@{Time.FrameCount}");
    }

    private IEnumerator EndsAtOnce(string name)
    {
        _trace.Add(name);
        yield break;
    }

    private IEnumerator Parent()
    {
        _trace.Add("parent");
        yield return Child();
        _trace.Add("parent resumed");
        yield return null;
        _trace.Add("parent end");
    }

    private IEnumerator Child()
    {
        _trace.Add("child");
        yield return EndsAtOnce("grandchild");
        _trace.Add("child resumed");
    }

    [Fact]
    public void Nested_routines_start_and_resume_their_parent_in_the_same_call()
    {
        // The constructor takes the first step itself, so the trace is filled before any MoveNext.
        // That step runs down to the grandchild and back up to the parent's first yield of null.
        var runner = new ManualCoroutine(Parent());

        Assert.Equal(["parent", "child", "grandchild", "child resumed", "parent resumed"], _trace);
        Assert.False(runner.MoveNext());
        Assert.Equal("parent end", _trace[^1]);
    }

    [Fact]
    public void A_runner_created_without_a_first_step_runs_nothing_until_stepped()
    {
        var runner = new ManualCoroutine(Parent(), moveNext: false);
        Assert.Empty(_trace);

        Assert.True(runner.MoveNext());
        Assert.Equal("parent resumed", _trace[^1]);
    }

    [Fact]
    public void A_finished_runner_stays_finished_and_runs_nothing_again()
    {
        var runner = new ManualCoroutine(EndsAtOnce("once"));
        Assert.Equal(["once"], _trace);

        Assert.False(runner.MoveNext());
        Assert.False(runner.MoveNext());
        Assert.Equal(["once"], _trace);
    }

    [Fact]
    public void A_runner_over_no_routine_reports_no_wait()
    {
        var runner = new ManualCoroutine(null);
        Assert.False(runner.MoveNext());
    }

    /// <summary>
    /// A runner that called itself for each level would overflow the stack here, which ends the
    /// whole test process, so nesting has to be kept on the heap.
    /// </summary>
    [Fact]
    public void Nesting_depth_is_not_bounded_by_the_call_stack()
    {
        int reached = 0;
        IEnumerator Nest(int depth)
        {
            if (depth == 0) reached++;
            else yield return Nest(depth - 1);
        }

        Assert.False(new ManualCoroutine(Nest(200_000)).MoveNext());
        Assert.Equal(1, reached);
    }

    /// <summary>
    /// Notes how many frames pass before the routine goes on after yielding the value. The result
    /// goes into a one-element array because an iterator cannot take ref or out parameters.
    /// </summary>
    private static IEnumerator HandBack(object? value, int[] resumedAfter)
    {
        int start = Time.FrameCount;
        yield return value;
        resumedAfter[0] = Time.FrameCount - start;
    }

    /// <summary>
    /// A wait ends once elapsed time is greater than the number, not equal to it. At 1/16 s a
    /// frame, 1 second is reached exactly after 16 frames and passed in the 17th; 0 needs one
    /// frame, and -1 is already passed. A double, a long or a string is no wait at all.
    /// </summary>
    [Theory]
    [InlineData(1, 17)]
    [InlineData(1f, 17)]
    [InlineData(2, 33)]
    [InlineData(2f, 33)]
    [InlineData(0.5f, 9)]
    [InlineData(0, 1)]
    [InlineData(0f, 1)]
    [InlineData(-1, 0)]
    [InlineData(-1f, 0)]
    [InlineData(1.0, 0)]
    [InlineData(1L, 0)]
    [InlineData("1", 0)]
    public void Handed_back_numbers_wait_in_seconds_only_when_int_or_float(object value, int frames)
    {
        // Starts at -1 so that a routine that never resumes cannot pass for one that waited 0
        // frames.
        var resumed = new[] { -1 };
        var driver = RoutineDriver.Run(() => HandBack(value, resumed));

        // Two frames to spare, so a wait that ends slightly late shows its real count.
        _env.Host.Step(frames + 2);

        Assert.Equal(frames, resumed[0]);
        Assert.Equal(frames, driver.FramesTaken);
    }

    /// <summary>
    /// 0.0625 is exactly one frame, so it takes a second to exceed it. NaN must end at once: no
    /// time is greater than NaN, so a wait for that comparison to come true would never end.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-1f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(0.0625f, 2)]
    [InlineData(0.07f, 2)]
    public void CoWait_ends_in_the_first_frame_whose_elapsed_time_exceeds_the_duration(float duration, int frames)
    {
        var driver = RoutineDriver.Run(() => ManualCoroutine.CoWait(duration));

        _env.Host.Step(frames + 2);

        Assert.Equal(frames, driver.FramesTaken);
    }

    [Fact]
    public void CoWait_counts_scaled_time()
    {
        // Each frame now counts 1/32 s, so 0.5 is reached after 16 frames and passed in the 17th.
        Time.TimeScale = 0.5f;
        var driver = RoutineDriver.Run(() => ManualCoroutine.CoWait(0.5f));

        _env.Host.Step(40);

        Assert.Equal(17, driver.FramesTaken);
    }

    [Fact]
    public void CoWaitAll_over_routines_steps_each_twice_in_its_first_frame_and_ends_with_the_last()
    {
        var driver = RoutineDriver.Run(() => ManualCoroutine.CoWaitAll([Traced("a", 2), Traced("b", 4)]));

        _env.Host.Step(8);

        // Both routines take their first step before either takes its second, all in frame 1. That
        // puts each one step ahead: b, with 4 yields, ends in frame 4 and not 5.
        Assert.Equal(
        [
            "a0@1", "b0@1", "a1@1", "b1@1",
            "aend@2", "b2@2",
            "b3@3",
            "bend@4",
        ], _trace);
        Assert.Equal(4, driver.EndFrame);
    }

    [Fact]
    public void CoWaitAll_over_runners_steps_every_runner_once_per_frame_in_list_order()
    {
        // Made without their first step, the runners get only one step a frame, so b with 3 yields
        // also ends in frame 4.
        var driver = RoutineDriver.Run(() => ManualCoroutine.CoWaitAll(new List<ManualCoroutine>
        {
            new(Traced("a", 1), moveNext: false),
            new(Traced("b", 3), moveNext: false),
        }));

        _env.Host.Step(6);

        Assert.Equal(["a0@1", "b0@1", "aend@2", "b1@2", "b2@3", "bend@4"], _trace);
        Assert.Equal(4, driver.EndFrame);
    }

    [Fact]
    public void CoWaitAll_of_nothing_ends_at_once()
    {
        var runner = new ManualCoroutine(ManualCoroutine.CoWaitAll(new List<IEnumerator>()));
        Assert.False(runner.MoveNext());
    }
}
