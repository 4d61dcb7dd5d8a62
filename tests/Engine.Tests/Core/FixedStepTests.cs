/*
 * Checks how the engine clock turns the host's frame time and the time scale into fixed steps,
 * delta times and running totals. A test sets Host.FrameTime and Time.TimeScale, runs frames with
 * Host.Step, then reads the static Time values or a component that counts its fixed ticks. The
 * clock is shared static state, so the values must be set before the step they are meant for.
 */
using Kiln.Hosting;

namespace Kiln.Tests.Core;

public class FixedStepTests : EngineTest
{
    private sealed class StepCounter : Component
    {
        public int steps;
        protected internal override void FixedTick() => steps++;
    }

    /// <summary>
    /// Takes the difference of the counter around one Host.Step per frame, so an entry holds only
    /// that frame's steps even if the counter did not start at zero.
    /// </summary>
    private int[] StepsPerFrame(StepCounter counter, int frames)
    {
        var result = new int[frames];
        for (int i = 0; i < frames; i++)
        {
            int before = counter.steps;
            Host.Step();
            result[i] = counter.steps - before;
        }
        return result;
    }

    [Theory]
    [InlineData(1f / 60f, 1f, "0,1,1,1,1,1,0,1,1,1,1,1")] // 0.2 s: ten steps, the remainder carried over
    [InlineData(1f / 30f, 1f, "1,2,2,1,2,2")]
    [InlineData(0.02f, 1f, "1,1,1,1")]
    [InlineData(0.05f, 1f, "2,3,2,3")]
    [InlineData(0.3f, 1f, "5,5,5")]                         // clamped to 0.1 s: five steps, the cap
    [InlineData(0.1f, 2f, "5,5,5")]                         // ten steps due, five run, the rest dropped
    [InlineData(0.02f, 0.5f, "0,1,0,1")]
    [InlineData(0.02f, 0f, "0,0,0")]
    [InlineData(0f, 1f, "0,0,0")]
    [InlineData(float.NaN, 1f, "0,0,0")]
    [InlineData(-1f, 1f, "0,0,0")]
    public void Fixed_steps_per_frame_follow_the_accumulated_scaled_time(float frameTime, float timeScale, string expected)
    {
        var counter = new SceneObject("o").AddComponent<StepCounter>();
        Host.FrameTime = frameTime;
        Time.TimeScale = timeScale;

        var steps = StepsPerFrame(counter, expected.Split(',').Length);

        Assert.Equal(expected, string.Join(",", steps));
    }

    /// <summary>
    /// The clamp comes before the scale: 0.3 s becomes 0.1 s in both values, while a scale of 0.5
    /// halves only DeltaTime. NaN counts as no time, yet the frame is still counted.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 1f / 60f, 1f / 60f)]
    [InlineData(0.3f, 1f, 0.1f, 0.1f)]
    [InlineData(0.05f, 0.5f, 0.05f, 0.025f)]
    [InlineData(0.05f, 0f, 0.05f, 0f)]
    [InlineData(float.NaN, 1f, 0f, 0f)]
    public void Frame_time_is_clamped_and_scaled(float frameTime, float timeScale, float unscaled, float scaled)
    {
        Host.FrameTime = frameTime;
        Time.TimeScale = timeScale;

        Host.Step(3);

        Assert.Equal(unscaled, Time.UnscaledDeltaTime, 1e-6f);
        Assert.Equal(scaled, Time.DeltaTime, 1e-6f);
        Assert.Equal(3 * unscaled, Time.UnscaledElapsed, 1e-5f);
        Assert.Equal(3 * scaled, Time.Elapsed, 1e-5f);
        Assert.Equal(3, Time.FrameCount);
    }

    [Fact]
    public void A_dropped_backlog_is_not_caught_up_later()
    {
        var counter = new SceneObject("o").AddComponent<StepCounter>();
        Host.FrameTime = 0.1f;
        Time.TimeScale = 3f;
        // 0.1 s at scale 3 is 0.3 s, or fifteen steps due; five run and the accumulator is
        // emptied.
        Assert.Equal([5], StepsPerFrame(counter, 1));
        Assert.Equal(0f, Time.FixedAccumulator);

        Time.TimeScale = 1f;
        Host.FrameTime = 1f / 60f;
        Assert.Equal([0, 1], StepsPerFrame(counter, 2));
    }

    [Fact]
    public void A_new_engine_starts_a_fresh_clock()
    {
        Time.TimeScale = 0.25f;
        Host.FrameTime = 0.05f;
        // Four frames of 0.0125 s scaled time leave scale, count, elapsed time and accumulator all
        // off their starting values.
        Host.Step(4);
        Host.Dispose();

        using var fresh = new HeadlessHost(EngineTest.Screen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(0f, Time.FixedAccumulator);
        Assert.Equal(0f, Time.Elapsed);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_time_scale_that_is_negative_or_not_finite_is_refused(float scale)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = scale);
        // The refused assignment must leave the earlier scale in force.
        Assert.Equal(1f, Time.TimeScale);
    }
}
