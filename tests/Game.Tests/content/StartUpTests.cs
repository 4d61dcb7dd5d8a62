/// <summary>
/// The play command on a machine where no window can open: one plain line that names the
/// display and says what to do, exit code 1, no stack trace, and the previous log left alone.
/// </summary>
public class StartUpTests
{
    /// <summary>A display number with no server behind it.</summary>
    private static string DeadDisplay()
    {
        for (int n = 200; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return $":{n}";
    }

    public static TheoryData<string?, string> Displays => new()
    {
        { null, "DISPLAY is not set" },
        { "", "DISPLAY is not set" },
        { DeadDisplay(), DeadDisplay() },
        { "nowhere.invalid:0", "nowhere.invalid:0" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void Without_a_usable_display_the_game_says_so_in_one_line_and_exits_with_code_1(string? display, string named)
    {
        if (!OperatingSystem.IsLinux()) return;
        string folder = Path.Combine(Path.GetTempPath(), "gunfloat-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "log.txt"), "I the last run\n");
        try
        {
            using var game = new GameProcess(new Dictionary<string, string?>
            {
                ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null, ["GUNFLOAT_DATA_DIR"] = folder,
            });
            Assert.Equal(1, game.WaitForExit(TimeSpan.FromSeconds(60)));

            var lines = game.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.StartsWith("Gunfloat: ", lines[0]);
            Assert.Contains(named, lines[0]);
            Assert.Contains("DISPLAY", lines[0]);
            Assert.DoesNotContain(" at ", game.Errors);
            Assert.Equal("", game.Output);
            Assert.Equal("I the last run\n", File.ReadAllText(Path.Combine(folder, "log.txt")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
