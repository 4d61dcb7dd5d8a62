using System.Runtime.InteropServices;
using Kiln;

/// <summary>
/// The game's own program in a window, started as a player starts it and closed by a close
/// request as a window manager sends it: it ends at once with code 0, its log flushed, and the
/// next launch keeps that log beside its own. A data folder that cannot be written is said at
/// start-up, and the game plays on.
/// </summary>
[Collection(WindowCollection.Name)]
public class LaunchTests(VirtualDisplay display)
{
    private static readonly TimeSpan CloseTime = TimeSpan.FromSeconds(3);

    /// <summary>Starts the game on the test display, waits for its window and asks it to close after <paramref name="seconds"/>.</summary>
    /// <param name="signal">Ends it by this signal instead of a close request.</param>
    private static (int? code, GameProcess game) LaunchAndClose(string dataFolder, double seconds, int signal = 0)
    {
        var game = new GameProcess(new Dictionary<string, string?> { ["GUNFLOAT_DATA_DIR"] = dataFolder });
        using var x = new X11Client();
        ulong window = 0;
        for (int i = 0; i < 600 && window == 0 && game.WaitForExit(TimeSpan.Zero) == null; i++)
        {
            Thread.Sleep(50);
            window = x.WindowOf(game.Id);
        }
        Assert.True(window != 0, "the window appeared: " + game.Errors);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        if (signal != 0) kill(game.Id, signal);
        else x.RequestClose(window);
        return (game.WaitForExit(CloseTime), game);
    }

    [WindowFact]
    public void A_close_request_ends_the_game_at_once_and_the_next_launch_keeps_its_log()
    {
        display.Require();
        string folder = Path.Combine(Path.GetTempPath(), "gunfloat-launch-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (first, game1) = LaunchAndClose(folder, 1.0);
            using (game1)
            {
                Assert.Equal(0, first);
                Assert.Contains($"Gunfloat: data folder {folder}, log {Path.Combine(folder, Log.FileName)}", game1.Output);
            }
            string firstLog = File.ReadAllText(Path.Combine(folder, Log.FileName));
            Assert.Contains("[MainManager.CoInitialize]", firstLog);

            var (second, game2) = LaunchAndClose(folder, 0.5);
            using (game2) Assert.Equal(0, second);
            Assert.Equal(firstLog, File.ReadAllText(Path.Combine(folder, Log.PreviousFileName)));
            Assert.Contains("[MainManager.CoInitialize]", File.ReadAllText(Path.Combine(folder, Log.FileName)));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [WindowTheory]
    [InlineData(15)] // SIGTERM, as a session's end sends it
    [InlineData(2)] // SIGINT, Ctrl+C in the terminal that started the game
    public void A_signal_to_end_is_taken_as_a_close_request_and_the_log_is_written_out(int signal)
    {
        display.Require();
        string folder = Path.Combine(Path.GetTempPath(), "gunfloat-signal-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, game) = LaunchAndClose(folder, 1.0, signal);
            using (game) Assert.Equal(0, code);
            Assert.Contains("I StartBuild", File.ReadAllText(Path.Combine(folder, Log.FileName)));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [WindowTheory]
    [InlineData(15)]
    [InlineData(2)]
    public void A_signal_while_the_window_opens_and_the_scene_is_built_closes_the_game_once_it_is_up(int signal)
    {
        display.Require();
        string folder = Path.Combine(Path.GetTempPath(), "gunfloat-early-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = new GameProcess(new Dictionary<string, string?> { ["GUNFLOAT_DATA_DIR"] = folder });
            // The start-up line comes just before the window is opened and the scene built.
            for (int i = 0; i < 600 && !game.Output.Contains("data folder") && game.WaitForExit(TimeSpan.Zero) == null; i++)
                Thread.Sleep(10);
            Assert.Contains("data folder", game.Output);
            kill(game.Id, signal);
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    public void A_log_on_a_full_disk_is_given_up_with_one_line_and_the_game_plays_on()
    {
        display.Require();
        if (!File.Exists("/dev/full")) return;
        string folder = Path.Combine(Path.GetTempPath(), "gunfloat-full-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The log goes to a device that is always full; the previous log cannot be moved aside
        // (a folder holds its name), so the new lines go after it, onto the full device.
        File.CreateSymbolicLink(Path.Combine(folder, Log.FileName), "/dev/full");
        Directory.CreateDirectory(Path.Combine(folder, Log.PreviousFileName));
        try
        {
            var (code, game) = LaunchAndClose(folder, 2.0);
            using (game)
            {
                Assert.Equal(0, code);
                var reports = game.Errors.Split('\n').Where(l => l.StartsWith("[Log] ", StringComparison.Ordinal)).ToArray();
                Assert.Single(reports);
                Assert.Contains("No space left on device", reports[0]);
                Assert.Contains("I StartBuild", game.Errors + game.Output);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [WindowFact]
    public void A_data_folder_that_cannot_be_written_is_said_at_start_up_and_the_game_still_plays()
    {
        display.Require();
        string blocker = Path.Combine(Path.GetTempPath(), "gunfloat-blocker-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where the data folder should be");
        try
        {
            var (code, game) = LaunchAndClose(Path.Combine(blocker, "data"), 1.0);
            using (game)
            {
                Assert.Equal(0, code);
                Assert.Contains("cannot be written", game.Errors);
                Assert.Contains("progress cannot be saved", game.Errors);
                Assert.Contains("[MainManager.CoInitialize]", game.Errors + game.Output);
            }
        }
        finally
        {
            File.Delete(blocker);
        }
    }
}
