/*
 * Pins down the frame-exact behaviour of ManualCoroutine: when nested routines start and resume,
 * how handed-back values become waits, how groups are awaited and what a restart drops. Some tests
 * step a runner by hand, while others let RoutineDriver run a routine inside the host's frames and
 * report how many it took. Routines write to the shared _trace list, often with the frame number,
 * so that order and timing are checked together. The test framework builds a new instance for each
 * case, so the host and the trace start fresh.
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
    /// Writes one entry per frame and an end entry in the step after the last yield, so a routine
    /// of 2 frames needs three steps: name0, name1, nameend.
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
        // The constructor takes the first step itself, and that step runs through both nested
        // routines up to the parent's own null yield. Entering or leaving a nested routine
        // therefore costs no frame.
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

        // The routine already ended inside the constructor. Further steps must report false
        // without running its body a second time.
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

    [Fact]
    public void Nesting_depth_is_not_bounded_by_the_call_stack()
    {
        int reached = 0;
        IEnumerator Nest(int depth)
        {
            if (depth == 0) reached++;
            else yield return Nest(depth - 1);
        }

        // A runner that recursed into nested routines would overflow the stack at this depth,
        // which ends the whole test process, so the runner has to keep its own record of the
        // nesting. All levels finish within the constructor.
        Assert.False(new ManualCoroutine(Nest(200_000)).MoveNext());
        Assert.Equal(1, reached);
    }

    /// <summary>
    /// The result comes back through a one-element array because an iterator cannot have ref or out
    /// parameters.
    /// </summary>
    private static IEnumerator HandBack(object? value, int[] resumedAfter)
    {
        int start = Time.FrameCount;
        yield return value;
        resumedAfter[0] = Time.FrameCount - start;
    }

    /// <summary>
    /// A wait ends once the elapsed time is greater than the duration. One second of 1/16 s frames
    /// thus takes 17 frames, as 16/16 is not yet greater than 1. Zero takes one frame and a
    /// negative number none. A double, a long or a string is not a wait, and the routine goes on in
    /// the same frame.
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
        // Starts at -1 so that a routine that never resumed cannot pass for one that resumed after
        // 0 frames.
        var resumed = new[] { -1 };
        var driver = RoutineDriver.Run(() => HandBack(value, resumed));

        _env.Host.Step(frames + 2);

        Assert.Equal(frames, resumed[0]);
        Assert.Equal(frames, driver.FramesTaken);
    }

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
        Time.TimeScale = 0.5f;
        var driver = RoutineDriver.Run(() => ManualCoroutine.CoWait(0.5f));

        _env.Host.Step(40);

        // At half speed a frame counts 1/32 s: 16 frames give exactly 0.5, which is not greater,
        // and the 17th ends the wait.
        Assert.Equal(17, driver.FramesTaken);
    }

    [Fact]
    public void CoWaitAll_over_routines_steps_each_twice_in_its_first_frame_and_ends_with_the_last()
    {
        var driver = RoutineDriver.Run(() => ManualCoroutine.CoWaitAll([Traced("a", 2), Traced("b", 4)]));

        _env.Host.Step(8);

        // Each routine is stepped once when its runner is created and again by the first pass over
        // the list, hence two entries each in frame 1. The group ends in frame 4 together with b,
        // its longest member.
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
    public enum RestartPoint { Waiting, Nested, Finished }

    private IEnumerator Old()
    {
        _trace.Add("old");
        yield return Traced("nested", 3);
        yield return 1f;
        _trace.Add("old end");
    }

    [Theory]
    [InlineData(RestartPoint.Nested, true)]
    [InlineData(RestartPoint.Waiting, true)]
    [InlineData(RestartPoint.Finished, true)]
    [InlineData(RestartPoint.Waiting, false)]
    public void A_restarted_runner_drops_what_it_ran_and_runs_the_new_routine_as_a_new_runner_would(RestartPoint point, bool moveNext)
    {
        var runner = new ManualCoroutine(Old());
        // Creating the runner writes nested0. One step leaves it inside the nested routine, the
        // third ends that routine and begins the one-second wait, and the fourth is within the
        // wait. Forty steps outlast the 17 frames of the wait.
        int frames = point switch { RestartPoint.Nested => 1, RestartPoint.Waiting => 4, _ => 40 };
        for (int i = 0; i < frames; i++)
        {
            _env.Host.Step();
            runner.MoveNext();
        }
        Assert.Equal(point == RestartPoint.Finished, _trace.Contains("old end"));
        _trace.Clear();

        runner.Restart(Traced("new", 2), moveNext);
        Assert.Equal(moveNext ? ["new0@" + Time.FrameCount] : [], _trace);

        var steps = new List<bool>();
        for (int i = 0; i < 40; i++)
        {
            _env.Host.Step();
            steps.Add(runner.MoveNext());
        }

        Assert.Equal(["new0", "new1", "newend"], _trace.Select(t => t[..t.IndexOf('@')]));
        // With the first step taken by Restart, only new1 still reports true. Without it, new0 and
        // new1 both do, and the step that writes newend reports false.
        Assert.Equal(moveNext ? 1 : 2, steps.TakeWhile(s => s).Count());
        Assert.All(steps.SkipWhile(s => s), Assert.False);
    }

    /// <summary>
    /// Boxed once and reused, because yielding a plain number would box it anew on each pass and
    /// spoil the allocation count.
    /// </summary>
    private static readonly object QuarterSecond = 0.25f;
    private static readonly object OneSecond = 1;

    [Fact]
    public void Stepping_a_runner_through_waits_and_a_reused_nested_routine_allocates_nothing()
    {
        var progress = Tween.CoLerp(0.125f, null);
        IEnumerator Loop()
        {
            while (true)
            {
                yield return QuarterSecond;
                yield return OneSecond;
                yield return progress.Restart();
                yield return null;
            }
        }
        var driver = new SceneObject("Driver").AddComponent<LoopDriver>();
        driver.runner = new ManualCoroutine(Loop());
        // Runs the loop past both waits, 5 and 17 frames long, before measuring, so that first-use
        // costs stay out of the windows.
        _env.Host.Step(40);

        // A busy machine can let the runtime finish compiling a method on this thread in the middle
        // of a window; an allocation made by the routine itself shows up in every window.
        var windows = new List<long>();
        do
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _env.Host.Step(200);
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        while (windows[^1] != 0 && windows.Count < 3);

        Assert.True(windows[^1] == 0, $"bytes allocated in each window of 200 frames: {string.Join(", ", windows)}");
        // A driver that never ticked would allocate nothing either, so this makes sure the loop
        // really ran.
        Assert.True(driver.steps > 20);
    }

    private sealed class LoopDriver : Component
    {
        public ManualCoroutine? runner;
        public int steps;

        protected override void Tick()
        {
            runner?.MoveNext();
            steps++;
        }
    }
}
