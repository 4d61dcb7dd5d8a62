using System.Runtime.InteropServices;

namespace Kiln.Hosting;

/// <summary>
/// The start of a game on a desktop: checks that a window can open, opens the log, says on the
/// console where the data folder and the log are, runs the window until it is closed and flushes
/// the log on the way out. Problems a player can fix (no display, a data folder that cannot be
/// written) are one plain line each on standard error, never a stack trace.
/// </summary>
public static class DesktopLaunch
{
    /// <summary>Shown in the window when the data folder cannot be written.</summary>
    public const string ReadOnlyNotice = "Progress cannot be saved: the data folder cannot be written";

    /// <summary>Runs the game; returns the process's exit code (0, or 1 when no window could be opened).</summary>
    /// <param name="title">The window's title and the name the console lines begin with.</param>
    /// <param name="screen">The game's reference screen in pixels (<see cref="WindowHost(string, System.Numerics.Vector2, WindowIcon?)"/>).</param>
    /// <param name="icon">The window's icon, or null for the platform's own.</param>
    /// <param name="start">
    /// Builds the game's scene in the new engine, on a second thread while the window opens
    /// (<see cref="WindowHost(string, System.Numerics.Vector2, WindowIcon?, Action?)"/>).
    /// </param>
    public static int Run(string title, System.Numerics.Vector2 screen, WindowIcon? icon, Action start)
    {
        ArgumentNullException.ThrowIfNull(start);
        // The player's build keeps the console for errors; every line still goes to the log file.
        Log.ConsoleLevel = Application.IsDevelopmentBuild ? LogLevel.Info : LogLevel.Error;

        // Before anything else, so that a launch that cannot open a window leaves the previous log alone.
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine($"{title}: {problem}");
            return 1;
        }

        string folder = Application.PersistentDataPath;
        bool writable = Log.OpenFile();
        // Taken before the start-up line is printed: a signal while the window opens and the scene is
        // built, however soon after that line, closes the game as soon as there is a window to close.
        var ending = new SignalLatch();
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ending.Take);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, ending.Take);
        Console.Out.WriteLine(writable
            ? $"{title}: data folder {folder}, log {Log.FilePath}"
            : $"{title}: data folder {folder}, no log file");
        if (!writable)
            Console.Error.WriteLine($"{title}: the data folder {folder} cannot be written ({Log.FileFailure}); progress cannot be saved, and the log goes to the standard error stream.");

        try
        {
            using var host = new WindowHost(title, screen, icon, start) { Notice = writable ? null : ReadOnlyNotice };
            ending.Attach(host);
            host.Run();
            return 0;
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"{title}: {e.Message}");
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    /// <summary>
    /// A signal to end is taken as a close request, so the run ends the way a click on the close
    /// button ends it; one that comes before the window exists is kept for it.
    /// </summary>
    private sealed class SignalLatch
    {
        private readonly Lock _gate = new();
        private WindowHost? _host;
        private bool _taken;

        public void Take(PosixSignalContext context)
        {
            context.Cancel = true;
            lock (_gate)
            {
                _taken = true;
                _host?.RequestClose();
            }
        }

        public void Attach(WindowHost host)
        {
            lock (_gate)
            {
                _host = host;
                if (_taken) host.RequestClose();
            }
        }
    }
}
