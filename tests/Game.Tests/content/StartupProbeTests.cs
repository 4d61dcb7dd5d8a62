using System.Globalization;

/// <summary>
/// The start-up probe, run as the benchmark runs it: the game's own program started afresh, which
/// ends once the first frame of its level, the one that takes input, has been drawn, and says where
/// the launch spent its time.
/// </summary>
[Collection(WindowCollection.Name)]
public class StartupProbeTests(VirtualDisplay display)
{
    /// <summary>The marks a launch passes, in order, on the window's thread and on the start-up thread that builds the scene.</summary>
    private static readonly string[] WindowThread = ["main@main", "log@main", "icon@main", "display@main", "window@main", "renderer@main", "frame1@main", "interactive@main"];
    private static readonly string[] BuildThread = ["systems@Start-up", "audio@Start-up", "content@Start-up", "pictures@Start-up", "scene@Start-up"];

    [WindowFact]
    public void The_probe_ends_at_the_first_frame_with_the_launch_s_timeline()
    {
        display.Require();
        string folder = Path.Combine(Path.GetTempPath(), "gunfloat-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = new GameProcess(new Dictionary<string, string?> { ["GUNFLOAT_DATA_DIR"] = folder }, "--startup-probe");
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
            var lines = game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Contains("interactive 1", lines);

            var before = Pairs(Assert.Single(lines, l => l.StartsWith("phases ", StringComparison.Ordinal)));
            Assert.Equal(WindowThread.Union(BuildThread).Order(), before.Keys.Order());
            // Each is the time before the line was printed: the later a mark, the smaller its number.
            // The scene is built between the start of the window and the first frame.
            string[][] orders = [WindowThread, ["display@main", .. BuildThread, "frame1@main"]];
            foreach (var order in orders)
                for (int i = 1; i < order.Length; i++)
                    Assert.True(before[order[i]] <= before[order[i - 1]], $"{order[i]} came after {order[i - 1]}: {string.Join(' ', before)}");
            Assert.InRange(before["interactive@main"], 0.0, 1.0);

            var frame = Pairs(Assert.Single(lines, l => l.StartsWith("frame1 ", StringComparison.Ordinal)));
            Assert.Equal(["gamelogic", "physics", "raycasts", "render", "present", "animation", "upkeep"], frame.Keys);
            Assert.True(frame["gamelogic"] > 0 && frame["render"] > 0, string.Join(' ', frame));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static Dictionary<string, double> Pairs(string line) =>
        line.Split(' ').Skip(1).Select(p => p.Split('='))
            .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
}
