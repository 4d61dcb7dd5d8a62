using Kiln.Tests.Core;

namespace Kiln.Tests.Hosting;

public class HeadlessHostTests : EngineTest
{
    [Theory]
    [InlineData(1f / 60f, 1f, 60)]
    [InlineData(1f / 60f, 0.5f, 30)]
    [InlineData(0.02f, 0.1f, 5)]
    [InlineData(0.02f, 0.11f, 6)]
    [InlineData(1f / 60f, 0f, 1)]
    public void Running_seconds_runs_whole_frames_until_that_time_has_passed(float frameTime, float seconds, int frames)
    {
        Host.FrameTime = frameTime;

        Host.RunSeconds(seconds);

        Assert.Equal(frames, Host.Frames);
        Assert.Equal(frames, Time.FrameCount);
    }

    [Fact]
    public void Stepping_until_a_condition_stops_as_soon_as_it_holds_or_gives_up()
    {
        Assert.True(Host.StepUntil(() => Time.FrameCount == 7));
        Assert.Equal(7, Host.Frames);

        Assert.False(Host.StepUntil(() => false, maxFrames: 5));
        Assert.Equal(12, Host.Frames);
    }

    [Fact]
    public void Only_one_engine_runs_at_a_time()
    {
        Assert.Same(Host.Engine, Engine.Current);
        Assert.Throws<InvalidOperationException>(() => new Engine());

        Host.Dispose();
        Assert.Null(Engine.Current);
        Assert.Throws<InvalidOperationException>(() => new SceneObject("orphan"));
    }
}
