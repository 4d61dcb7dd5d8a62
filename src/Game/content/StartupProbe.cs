using Kiln;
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
        // As a launch does: the log file opened, the window made with its icon, then the game started.
        Log.OpenFile();
        using var host = new WindowHost(GameBoot.ProductName, GameBoot.ReferenceScreen, GameIcon.Make());
        GameBoot.Start();
        var input = new InputFrame();
        for (int frame = 1; frame <= MaximumFrames; frame++)
        {
            host.Step(input);
            if (Data.level?.ui != null)
            {
                Console.Out.WriteLine($"interactive {frame}");
                Console.Out.Flush();
                return 0;
            }
        }
        Console.Out.WriteLine("not interactive");
        return 1;
    }
}
