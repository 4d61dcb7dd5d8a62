/*
 * Checks how HeadlessHost advances frames, that one engine runs at a time, and which reference
 * screens it accepts. The first class uses the host supplied by EngineTest; the second builds its
 * own, as it needs other screen sizes, and silences the console log meanwhile.
 */
using System.Numerics;
using Kiln.Hosting;
using Kiln.Rendering;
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
        // A started frame is run to its end: 0.11 s at 0.02 s is 5.5 frames, so 6 run, while 0.1 s
        // gives exactly 5 despite float rounding. Zero seconds still runs one frame.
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

        // Giving up returns false after exactly maxFrames more frames, and the host's count
        // carries on: 7 + 5 = 12.
        Assert.False(Host.StepUntil(() => false, maxFrames: 5));
        Assert.Equal(12, Host.Frames);
    }

    [Fact]
    public void Only_one_engine_runs_at_a_time()
    {
        Assert.Same(Host.Engine, Engine.Current);
        Assert.Throws<InvalidOperationException>(() => new Engine());

        // Disposing the host frees the place of the current engine, and without one no SceneObject
        // can be created.
        Host.Dispose();
        Assert.Null(Engine.Current);
        Assert.Throws<InvalidOperationException>(() => new SceneObject("orphan"));
    }
}

/// <summary>The reference screen a host is given, and the screens it refuses.</summary>
public class ReferenceScreenTests : IDisposable
{
    /// <summary>
    /// Read before the constructor switches the console off, so that Dispose can put back the
    /// former setting.
    /// </summary>
    private readonly bool _console = Log.ConsoleEnabled;

    public ReferenceScreenTests() => Log.ConsoleEnabled = false;

    public void Dispose() => Log.ConsoleEnabled = _console;

    [Fact]
    public void The_host_reports_the_reference_screen_it_is_given_and_lays_the_camera_out_for_it()
    {
        using var host = new HeadlessHost(new Vector2(800, 600));
        // The initialiser sets the tag before AddComponent runs, so the object is already tagged
        // as the main camera when the Camera arrives.
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();

        Assert.Equal(new Vector2(800, 600), Input.ScreenSize);
        Assert.Equal(800f / 600f, camera.Aspect);
    }

    [Theory]
    [InlineData(0f, 960f)]
    [InlineData(540f, -1f)]
    [InlineData(540.5f, 960f)]
    [InlineData(float.NaN, 960f)]
    [InlineData(float.PositiveInfinity, 960f)]
    public void A_reference_screen_that_is_not_a_whole_positive_number_of_pixels_is_refused(float width, float height)
    {
        // Zero, negative, fractional, NaN and infinite sizes are refused in either dimension's
        // check, with the error naming the host's parameter.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(new Vector2(width, height)));
        Assert.Equal("screen", e.ParamName);
    }
}
