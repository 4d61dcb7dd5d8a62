/*
 * Drives a real game window through the X server: an X11Client finds the window of this process
 * and sends it close requests, focus changes, keys and clicks, while the test runs the host frame
 * by frame and reads its state back. Events take effect only once the host runs or steps again, so
 * each test alternates sending with a few frames. The window has to exist and have run before its
 * id is looked up.
 */
using System.Numerics;
using Kiln;
using Kiln.Hosting;

/// <summary>
/// The window behaves like a desktop program's: it closes when asked, whatever the host is doing,
/// fills the screen on F11 and Alt+Enter with the picture still letterboxed, and pauses when it
/// loses the focus.
/// </summary>
[Collection(WindowCollection.Name)]
public class DesktopWindowTests(VirtualDisplay display)
{
    /// <summary>
    /// X11 keysyms, passed to SendKey by Press.
    /// </summary>
    private const ulong F11 = 0xffc8, Return = 0xff0d, AltLeft = 0xffe9;

    [WindowFact]
    public void A_close_request_that_arrives_while_the_host_waits_between_frames_ends_the_run_in_that_frame()
    {
        display.Require();
        using var window = GameWindow.Start();
        using var x = new X11Client();
        var host = window.Host;
        host.Run(maxFrames: 3);
        ulong id = x.WindowOfThisProcess();
        Assert.NotEqual(0ul, id);

        // Slow frames leave the host a long wait, polling every millisecond, after the request.
        Application.TargetFrameRate = 8;
        // Zero means not sent yet; it cannot clash with a real frame, since nothing is sent before
        // frame 6.
        int sentInFrame = 0;
        // Called repeatedly during one wait, so the first check keeps the request to a single
        // send.
        host.Waiting = () =>
        {
            if (sentInFrame != 0 || Time.FrameCount < 6) return;
            sentInFrame = Time.FrameCount;
            x.RequestClose(id);
        };
        // 40 frames is only the upper bound, about 5 s at 8 frames a second; the request should
        // end the run near frame 6.
        host.Run(maxFrames: 40);

        Assert.True(host.CloseRequested);
        // One further frame after the request would make the count larger and fail here.
        Assert.Equal(sentInFrame, Time.FrameCount);
    }

    [WindowFact]
    public void A_close_request_is_kept_for_a_tool_that_steps_the_window_by_hand()
    {
        display.Require();
        using var window = GameWindow.Empty();
        using var x = new X11Client();
        var input = new InputFrame();
        window.Host.Step(input);
        x.RequestClose(x.WindowOfThisProcess());

        // The request travels through the X server, so it may take several steps to be seen; five
        // tries allow about 100 ms.
        for (int i = 0; i < 5 && !window.Host.CloseRequested; i++)
        {
            Thread.Sleep(20);
            window.Host.Step(input);
        }
        // One more step shows that the flag outlasts the step that raised it.
        window.Host.Step(input);
        Assert.True(window.Host.CloseRequested);
    }

    [WindowTheory]
    [InlineData("F11")]
    [InlineData("Alt+Enter")]
    public void The_key_fills_the_screen_keeping_the_picture_letterboxed_and_the_pointer_mapping_and_again_restores_the_window(string keys)
    {
        display.Require();
        using var window = GameWindow.Empty();
        using var x = new X11Client();
        var host = window.Host;
        host.Run(maxFrames: 2);
        ulong id = x.WindowOfThisProcess();
        var windowed = host.Fit.Window;
        Assert.Equal(new Vector2(540, 960), windowed);

        Press(x, id, keys, host);
        Assert.True(host.IsFullscreen);
        var full = host.Fit;
        // On a 1920 x 1080 screen the scale would be min(3.556, 1.125) = 1.125, leaving bars at
        // the sides.
        Assert.True(full.Window.X > windowed.X && full.Window.Y > windowed.Y, $"the window fills the screen: {full.Window}");
        // Letterboxed: the whole portrait picture fits, centred, at the largest scale that fits.
        Assert.Equal(MathF.Min(full.Window.X / 540f, full.Window.Y / 960f), full.Scale, 4);
        Assert.Equal(full.Window * 0.5f, full.ReferenceToWindow(new Vector2(270, 480)));
        // Offset is the picture's top-left corner in the window; reference y runs upwards, so that
        // corner is (0, 960).
        Assert.Equal(new Vector2(0, 960), full.WindowToReference(full.Offset), new Vector2Comparer(0.01f));

        Press(x, id, keys, host);
        Assert.False(host.IsFullscreen);
        Assert.Equal(windowed, host.Fit.Window);
    }

    [WindowFact]
    public void Losing_the_focus_pauses_the_game_and_a_click_after_it_comes_back_resumes_it_without_reaching_the_game()
    {
        display.Require();
        using var window = GameWindow.Start();
        using var x = new X11Client();
        var host = window.Host;
        host.Run(maxFrames: 10);
        ulong id = x.WindowOfThisProcess();
        // Focus is given first so that taking it away is a real change.
        x.Focus(id);
        host.Run(maxFrames: 3);
        Assert.False(host.IsPaused);

        x.FocusElsewhere();
        RunUntil(host, () => host.IsPaused);
        // Read only after the pause has taken hold, as frames before it still advance the clock.
        float elapsed = Time.Elapsed;
        int frames = Time.FrameCount;
        host.Run(maxFrames: 10);
        Assert.True(Application.IsPaused);
        Assert.Equal(elapsed, Time.Elapsed);
        Assert.Equal(frames, Time.FrameCount);

        x.Focus(id);
        host.Run(maxFrames: 5);
        Assert.True(host.IsPaused, "focus alone does not resume: the player clicks or presses Esc");

        x.SendButton(id, 270, 300, down: true);
        host.Run(maxFrames: 2);
        // Press and release are sent with frames between them, so the host sees the button held.
        x.SendButton(id, 270, 300, down: false);
        host.Run(maxFrames: 2);
        Assert.False(host.IsPaused);
        Assert.True(Time.FrameCount > frames, "game time goes on");
        Assert.False(Data.input.pointerDown, "the click that resumed stays with the pause");
    }

    private static void Press(X11Client x, ulong id, string keys, WindowHost host)
    {
        if (keys == "F11")
        {
            x.SendKey(id, F11, down: true);
            host.Run(maxFrames: 2);
            x.SendKey(id, F11, down: false);
        }
        else
        {
            x.SendKey(id, AltLeft, down: true);
            host.Run(maxFrames: 2);
            // Each event carries its own modifier state: 8 while Alt is down, none on the press of
            // Alt itself.
            x.SendKey(id, Return, down: true, modifiers: 8);
            host.Run(maxFrames: 2);
            x.SendKey(id, Return, down: false, modifiers: 8);
            x.SendKey(id, AltLeft, down: false, modifiers: 8);
        }
        // Leaves frames for the window to change size before the caller reads Fit.
        host.Run(maxFrames: 6);
    }

    private static void RunUntil(WindowHost host, Func<bool> done)
    {
        // Gives up after 60 frames, so a condition that never comes fails the assertion instead of
        // hanging.
        for (int i = 0; i < 60 && !done(); i++) host.Run(maxFrames: 1);
        Assert.True(done());
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash, which only a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
