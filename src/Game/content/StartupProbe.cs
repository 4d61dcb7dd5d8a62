using Kiln;
using Kiln.Diagnostics;
using Kiln.Hosting;

/// <summary>
/// Starts the game in its window and steps it until the first frame of a running level, which takes
/// the player's input, has been drawn; then prints "interactive" with the frames it took and ends.
/// The benchmark times the process from its start to that line.
/// </summary>
public static class StartupProbe
{
    /// <summary>Frames after which the probe gives up.</summary>
    public const int MaximumFrames = 600;

    /// <returns>0 once the level took input, 1 when it never did.</returns>
    public static int Run()
    {
        try
        {
            return Probe();
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static int Probe()
    {
        // As a launch does: the log file opened, then the window made with its icon while the game's scene is built.
        Log.OpenFile();
        StartupTimeline.Record("log");
        var icon = GameIcon.Make();
        StartupTimeline.Record("icon");
        using var host = new WindowHost(GameBoot.ProductName, GameBoot.ReferenceScreen, icon, () => GameBoot.Start());
        var input = new InputFrame();
        string firstFrame = "";
        for (int frame = 1; frame <= MaximumFrames; frame++)
        {
            // The first frame builds the level and draws it for the first time: its parts are told apart.
            FrameProfiler.Enabled = frame == 1;
            host.Step(input);
            if (frame == 1)
            {
                StartupTimeline.Record("frame1");
                firstFrame = Sections();
                FrameProfiler.Enabled = false;
            }
            if (Data.level?.ui != null)
            {
                StartupTimeline.Record("interactive");
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                Console.Out.WriteLine($"interactive {frame}");
                Console.Out.WriteLine(StartupTimeline.Format(now));
                Console.Out.WriteLine(firstFrame);
                Console.Out.Flush();
                return 0;
            }
        }
        Console.Out.WriteLine("not interactive");
        return 1;
    }

    /// <summary>"frame1 gamelogic=ms physics=ms ...": where the first frame's time went, by section.</summary>
    private static string Sections()
    {
        var text = new System.Text.StringBuilder("frame1");
        for (int i = 0; i < FrameProfiler.SectionCount; i++)
        {
            var section = (FrameSection)i;
            double ms = FrameProfiler.Ticks(section) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            text.Append(' ').Append(section.ToString().ToLowerInvariant()).Append('=')
                .Append(ms.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }
}
