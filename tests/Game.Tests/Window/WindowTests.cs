/*
 * Runs the game in a window for 20 frames, asks for a screenshot and runs two more frames for it
 * to be taken. Draw calls and the level are checked while the host lives, the picture file and the
 * cleared engine after it is disposed. The finally block then resets the static state and deletes
 * the folder.
 */
using Kiln;
using Kiln.Hosting;
using Kiln.Rendering;

/// <summary>
/// The game in a real window (a display is needed: CI starts a virtual one). It opens, draws the
/// first level with its interface into the portrait target and closes cleanly.
/// </summary>
public class WindowTests
{
    /// <summary>
    /// On Linux the X server's socket file is looked for: DISPLAY ":99.0" loses its colon and its
    /// screen part, which gives /tmp/.X11-unix/X99. Other systems count as having a display.
    /// </summary>
    private static bool HasDisplay =>
        !OperatingSystem.IsLinux() ||
        (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d &&
         File.Exists($"/tmp/.X11-unix/X{d.TrimStart(':').Split('.')[0]}"));

    [Fact]
    public void The_game_opens_in_a_window_and_draws_its_first_level()
    {
        Assert.True(HasDisplay, "a display is needed; CI starts Xvfb on :99");
        string folder = Path.Combine(Path.GetTempPath(), "gunfloat-window-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(folder, "frame.png");
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            Application.SetPersistentDataPath(folder);
            using (var host = new WindowHost(GameBoot.ProductName))
            {
                GameBoot.Start();
                host.Run(maxFrames: 20);
                var renderer = RenderSystem.Current!;
                renderer.RequestScreenshot(shot);
                host.Run(maxFrames: 2);
                Assert.True(renderer.LastFrame.DrawCalls > 0);
                Assert.NotNull(Data.level);
            }
            Assert.True(File.Exists(shot));
            Assert.True(new FileInfo(shot).Length > 10_000, "the frame holds a drawn scene, not a blank target");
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
}
