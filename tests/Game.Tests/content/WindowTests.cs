/*
 * Drives the game through its window host in two ways. Run lets the host produce a number of
 * frames by itself, and Step advances one frame with input and, if given, a frame time. Both tests
 * first require the virtual display, then read the outcome from the renderer's last frame and the
 * shared Data state.
 */
using System.Numerics;
using Kiln;
using Kiln.Hosting;
using Kiln.Rendering;

/// <summary>
/// The game in a real window: it opens, draws the first level with its interface into the
/// portrait target and closes cleanly; tools can step it by hand with scripted input.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowTests(VirtualDisplay display)
{
    [WindowFact]
    public void The_game_opens_in_a_window_and_draws_its_first_level()
    {
        display.Require();
        using var window = GameWindow.Start();
        string shot = Path.Combine(window.DataFolder, "frame.png");
        window.Host.Run(maxFrames: 20);
        var renderer = RenderSystem.Current!;
        // The request is made between two runs, because the picture is written by frames drawn
        // after it.
        renderer.RequestScreenshot(shot);
        window.Host.Run(maxFrames: 2);

        Assert.True(renderer.LastFrame.DrawCalls > 0);
        Assert.NotNull(Data.level);
        Assert.True(File.Exists(shot));
        Assert.True(new FileInfo(shot).Length > 10_000, "the frame holds a drawn scene, not a blank target");
    }

    [WindowFact]
    public void Stepped_by_hand_the_window_runs_frames_of_the_given_time_and_takes_scripted_input()
    {
        display.Require();
        using var window = GameWindow.Start();
        var host = window.Host;
        var input = new InputFrame();
        for (int i = 0; i < 10; i++) host.Step(input, 0.05f);
        Assert.Equal(10, Time.FrameCount);
        Assert.Equal(0.05f, Time.DeltaTime);
        Assert.False(Data.level.startBattle);

        input.PointerPosition = new Vector2(270f, 600f);
        input.AddPointerEvent(PointerEventKind.Down, input.PointerPosition);
        host.Step(input);
        input.Clear();
        // No release was sent, so the pointer must still count as held after a frame without
        // events. These steps pass no time and run at 1/60 s.
        host.Step(input);

        Assert.True(Data.level.startBattle);
        Assert.True(Data.input.pointerDown);
        Assert.Equal(1f / 60f, Time.DeltaTime, 5);
        Assert.True(RenderSystem.Current!.LastFrame.DrawCalls > 0);
    }
}
