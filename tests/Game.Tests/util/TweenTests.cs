/*
 * Checks the timing and values of tween coroutines and the frame-rate-independent blend functions.
 * A test hands a tween to RoutineDriver, which runs it as the host steps, or to ManualCoroutine,
 * which the test advances itself. Record collects the frame number and value of a callback, and
 * the assertions compare that list with the expected progress. Frames last 0.1 s, and tests set
 * Time.TimeScale before starting a tween to get the step they need.
 */
using System.Numerics;
using Kiln;

public sealed class TweenTests : IDisposable
{
    private readonly TestHost _env = new(frameTime: 0.1f);
    private readonly List<(int Frame, float Value)> _calls = [];

    public void Dispose() => _env.Dispose();

    private void Record(float value) => _calls.Add((Time.FrameCount, value));

    [Fact]
    public void CoLerp_at_eighth_second_steps_calls_back_in_four_frames_and_ends_in_the_fifth()
    {
        Time.TimeScale = 1.25f; // 0.1 s frames scaled to 1/8 s
        var driver = RoutineDriver.Run(() => Tween.CoLerp(0.5f, Record));

        // More steps than the tween needs, so a callback after the end would show up in the list.
        _env.Host.Step(8);

        // 0.125 / 0.5 adds 0.25 a frame. These fractions are exact in binary, so the values can be
        // compared without a tolerance.
        Assert.Equal([(1, 0.25f), (2, 0.5f), (3, 0.75f), (4, 1f)], _calls);
        Assert.Equal(5, driver.EndFrame);
    }

    /// <summary>
    /// No frame is stepped here: zero and negative durations both finish at once, yet still report
    /// the final 1 so that callers reach their end state.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void CoLerp_without_a_duration_calls_back_one_and_ends_in_the_same_step(float duration)
    {
        var runner = new ManualCoroutine(Tween.CoLerp(duration, Record));

        Assert.False(runner.MoveNext());
        Assert.Equal([1f], _calls.Select(c => c.Value));
    }

    [Fact]
    public void CoLerp_over_a_duration_that_is_not_a_number_ends_without_a_call()
    {
        // Unlike a zero duration, NaN does not even produce the final call with 1.
        var runner = new ManualCoroutine(Tween.CoLerp(float.NaN, Record));

        Assert.False(runner.MoveNext());
        Assert.Empty(_calls);
    }

    /// <summary>
    /// An unscaled frame adds 0.1 / 0.5 = 0.2. With scaled time the callback still runs once a
    /// frame, but progress stays at 0 and the tween does not end.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1f })]
    [InlineData(false, new[] { 0f, 0f, 0f, 0f, 0f })]
    public void CoLerp_in_real_time_keeps_running_while_the_game_is_paused(bool realTime, float[] expected)
    {
        Time.TimeScale = 0f;
        RoutineDriver.Run(() => Tween.CoLerp(0.5f, Record, realTime));

        _env.Host.Step(5);

        Assert.Equal(expected, _calls.Select(c => c.Value), (a, b) => MathF.Abs(a - b) < 1e-5f);
    }

    [Fact]
    public void A_tween_without_a_callback_only_waits()
    {
        var driver = RoutineDriver.Run(() => Tween.CoLerp(0.3f, null));

        _env.Host.Step(6);

        // 0.3 s at 0.1 s a frame is three frames; a null callback does not shorten the wait.
        Assert.Equal(3, driver.FramesTaken);
    }

    /// <summary>
    /// Expected values belong to linear progress 0.25, 0.5, 0.75 and 1. InCubic starts at 0.25³ =
    /// 0.015625 and OutCubic at 1 - 0.75³ = 0.578125.
    /// </summary>
    public static TheoryData<string, Func<float, Action<float>?, System.Collections.IEnumerator>, float[]> Eased => new()
    {
        { "InCubic", Tween.CoInCubic, [0.015625f, 0.125f, 0.421875f, 1f] },
        { "OutCubic", Tween.CoOutCubic, [0.578125f, 0.875f, 0.984375f, 1f] },
        { "InQuart", Tween.CoInQuart, [0.00390625f, 0.0625f, 0.31640625f, 1f] },
        { "OutQuart", Tween.CoOutQuart, [0.68359375f, 0.9375f, 0.99609375f, 1f] },
        { "InQuint", Tween.CoInQuint, [0.0009765625f, 0.03125f, 0.2373046875f, 1f] },
        { "OutQuint", Tween.CoOutQuint, [0.7626953125f, 0.96875f, 0.9990234375f, 1f] },
        { "InOutQuint", Tween.CoInOutQuint, [0.03125f, 0.5f, 0.96875f, 1f] },
    };

    [Theory]
    [MemberData(nameof(Eased))]
    public void Eased_tweens_pass_their_curve_of_the_linear_progress(string name, Func<float, Action<float>?, System.Collections.IEnumerator> tween, float[] expected)
    {
        Time.TimeScale = 2.5f; // quarter-second steps
        RoutineDriver.Run(() => tween(1f, Record));

        _env.Host.Step(6);

        Assert.True(expected.SequenceEqual(_calls.Select(c => c.Value)), name);

        // Cleared so that the zero-duration check sees its own call alone: a single 1, as with the
        // linear tween.
        _calls.Clear();
        Assert.False(new ManualCoroutine(tween(0f, Record)).MoveNext());
        Assert.Equal([1f], _calls.Select(c => c.Value));
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.3f, true)]
    [InlineData(0f, true)]
    public void A_restarted_tween_runs_again_from_its_start_whether_it_had_ended_or_was_dropped_on_the_way(float duration, bool ended)
    {
        var tween = Tween.CoLerp(duration, Record);
        var first = new ManualCoroutine(tween);
        // Runs only for the ended cases, where ten frames of 0.1 s outlast the 0.3 s tween.
        // Otherwise the first runner is dropped before the tween is over.
        for (int i = 0; i < 10 && ended; i++)
        {
            _env.Host.Step();
            first.MoveNext();
        }
        // Drops the first run's values, so what is compared below comes from the restart.
        _calls.Clear();

        var driver = RoutineDriver.Run(() => tween.Restart());
        _env.Host.Step(6);

        // 0.1 / 0.3 is a third per frame; a zero duration gives its one call and takes no frames.
        var expected = duration > 0f ? new[] { 1f / 3f, 2f / 3f, 1f } : [1f];
        Assert.Equal(expected, _calls.Select(c => c.Value), (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.Equal(expected.Length == 1 ? 0 : 3, driver.FramesTaken);
    }

    [Fact]
    public void A_tween_whose_callback_throws_is_over_and_its_runner_goes_on_with_the_parent()
    {
        int calls = 0;
        var tween = Tween.CoLerp(1f, _ =>
        {
            calls++;
            throw new InvalidOperationException("callback");
        });
        var resumed = false;
        System.Collections.IEnumerator Parent()
        {
            yield return tween;
            resumed = true;
        }
        // Not advanced on creation, so the exception surfaces inside Assert.Throws below.
        var runner = new ManualCoroutine(Parent(), moveNext: false);

        Assert.Throws<InvalidOperationException>(() => runner.MoveNext());
        // The second advance finds the tween over and resumes the parent, which runs to its end.
        // The call count of 1 shows that the tween itself was not entered again.
        Assert.False(runner.MoveNext());

        Assert.Equal(1, calls);
        Assert.True(resumed);
    }

    /// <summary>
    /// The rows fit 1 - (1 - ratio)^(60·dt): a ratio of 0.5 over 1/30 s covers 1 - 0.5² = 0.75 of
    /// the way, so 7.5 of 10. Ratios above 1 land on the target, and negative or NaN ratios stay at
    /// the start.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f / 60f, 5f)]
    [InlineData(0.5f, 1f / 30f, 7.5f)]
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(1f, 0.01f, 10f)]
    [InlineData(1f, 3f, 10f)]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(0.1f, 1f / 60f, 1f)]
    [InlineData(1.5f, 1f / 60f, 10f)]
    [InlineData(-0.5f, 1f / 60f, 0f)]
    [InlineData(float.NaN, 1f / 60f, 0f)]
    public void FixedLerp_covers_the_ratio_of_the_distance_per_sixtieth_of_a_second(float ratio, float dt, float expected)
    {
        Assert.Equal(expected, Tween.FixedLerp(0f, 10f, ratio, dt), 4);
    }

    [Fact]
    public void FixedLerp_uses_the_frame_time_step_by_default()
    {
        _env.Host.FrameTime = 1f / 30f;
        // The new frame time reaches the default time step only once a frame has run.
        _env.Host.Step();

        Assert.Equal(7.5f, Tween.FixedLerp(0f, 10f, 0.5f), 4);
        Assert.Equal(new Vector3(7.5f, -15f, 3f), Tween.FixedLerp(Vector3.Zero, new Vector3(10f, -20f, 4f), 0.5f));
    }

    /// <summary>
    /// Both blends agree halfway and at the end. At a quarter, the spherical one gives 90 / 4 =
    /// 22.5 degrees, while the normalised linear one lags: 2·atan(0.1768 / 0.9268) is about 21.6.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 45f, 45f)]
    [InlineData(0.25f, 21.594f, 22.5f)]
    [InlineData(1f, 90f, 90f)]
    public void Rotations_blend_linearly_normalised_or_spherically(float k, float lerpDegrees, float slerpDegrees)
    {
        // With a time step of one sixtieth of a second the blend factor is the ratio itself.
        var to = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

        var lerp = Tween.FixedLerp(Quaternion.Identity, to, k, 1f / 60f);
        var slerp = Tween.FixedSlerp(Quaternion.Identity, to, k, 1f / 60f);

        Assert.Equal(1f, lerp.Length(), 4);
        Assert.Equal(lerpDegrees, Rotations.Angle(Quaternion.Identity, lerp), 1);
        Assert.Equal(slerpDegrees, Rotations.Angle(Quaternion.Identity, slerp), 1);
        // An angle says nothing about the axis, so the result is also compared with a turn about
        // y.
        var aboutY = Quaternion.CreateFromAxisAngle(Vector3.UnitY, slerpDegrees * Rotations.Deg2Rad);
        Assert.True(MathF.Abs(Quaternion.Dot(aboutY, slerp)) > 0.99999f);
    }
}
