using System.Numerics;
using Kiln;
using Kiln.Hosting;
using Kiln.Rendering;

/// <summary>
/// The game in a real window (a display is needed: CI starts a virtual one). It opens, draws the
/// first level with its interface into the portrait target and closes cleanly; tools can also step
/// it by hand with scripted input.
/// </summary>
public class WindowTests
{
    private static bool HasDisplay =>
        !OperatingSystem.IsLinux() ||
        (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d &&
         File.Exists($"/tmp/.X11-unix/X{d.TrimStart(':').Split('.')[0]}"));

    /// <summary>Runs <paramref name="body"/> on the game started in a window over a fresh data folder, and cleans up after it.</summary>
    private static void InWindow(Action<WindowHost, string> body)
    {
        Assert.True(HasDisplay, "a display is needed; CI starts Xvfb on :99");
        string folder = Path.Combine(Path.GetTempPath(), "gunfloat-window-" + Guid.NewGuid().ToString("N"));
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            Application.SetPersistentDataPath(folder);
            using (var host = new WindowHost(GameBoot.ProductName))
            {
                GameBoot.Start();
                body(host, folder);
            }
            Assert.Null(Engine.Current);
        }
        finally
        {
            Log.ConsoleEnabled = console;
            Data.user = null!;
            Data.game = null!;
            Data.level = null!;
            Data.input = null!;
            Data.debug = null!;
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_game_opens_in_a_window_and_draws_its_first_level()
    {
        string shot = "";
        InWindow((host, folder) =>
        {
            shot = Path.Combine(folder, "frame.png");
            host.Run(maxFrames: 20);
            var renderer = RenderSystem.Current!;
            renderer.RequestScreenshot(shot);
            host.Run(maxFrames: 2);
            Assert.True(renderer.LastFrame.DrawCalls > 0);
            Assert.NotNull(Data.level);
            Assert.True(File.Exists(shot));
            Assert.True(new FileInfo(shot).Length > 10_000, "the frame holds a drawn scene, not a blank target");
        });
    }

    [Fact]
    public void Stepped_by_hand_the_window_runs_frames_of_the_given_time_and_takes_scripted_input()
    {
        InWindow((host, _) =>
        {
            var input = new InputFrame();
            for (int i = 0; i < 10; i++) host.Step(input, 0.05f);
            Assert.Equal(10, Time.FrameCount);
            Assert.Equal(0.05f, Time.DeltaTime);
            Assert.False(Data.level.startBattle);

            input.PointerPosition = new Vector2(270f, 600f);
            input.AddPointerEvent(PointerEventKind.Down, input.PointerPosition);
            host.Step(input);
            input.Clear();
            host.Step(input);

            Assert.True(Data.level.startBattle);
            Assert.True(Data.input.pointerDown);
            Assert.Equal(1f / 60f, Time.DeltaTime, 5);
            Assert.True(RenderSystem.Current!.LastFrame.DrawCalls > 0);
        });
    }
}
