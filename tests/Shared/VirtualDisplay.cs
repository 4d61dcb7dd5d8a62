using System.Diagnostics;
using System.Runtime.InteropServices;
using Kiln.Hosting;

/// <summary>
/// The display that window tests open their windows on, in every test project (this folder is
/// compiled into each). How to write one:
/// <code>
/// [Collection(WindowCollection.Name)]
/// public class MyWindowTests(VirtualDisplay display)
/// {
///     [WindowFact]   // or [WindowTheory] with its data
///     public void Something_in_a_window()
///     {
///         display.Require();
///         using var window = GameWindow.Start(); // the game's tests; the engine's open a WindowHost
///         ...
///     }
/// }
/// </code>
/// <see cref="X11Client"/> acts on a window from outside (close requests, keys, clicks, focus).
/// <list type="bullet">
/// <item>With DISPLAY set to a display that answers, that one is used.</item>
/// <item>Otherwise, when Xvfb is installed, a private one is started on a free display number
/// (Xvfb picks it: <c>-displayfd</c>) the first time a test needs it, and ended when the window
/// tests end (or when the test process dies).</item>
/// <item>With neither, <see cref="WindowFactAttribute"/> marks the tests skipped, with the reason
/// and the package to install: they are never run to a false pass or fail.</item>
/// </list>
/// The window tests run one after another (the collection), like every test here.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    /// <summary>Null when window tests can run here; else why not and what to install.</summary>
    public static readonly string? SkipReason = FindSkipReason();

    private static readonly object Gate = new();
    private Process? _server;
    private string? _startError;
    private string? _display;

    /// <summary>The display the tests use, such as ":3"; starts the private one on first use.</summary>
    public string Require()
    {
        lock (Gate)
        {
            if (SkipReason != null) throw new InvalidOperationException(SkipReason);
            if (_display != null) return _display;
            if (_startError != null) throw new InvalidOperationException(_startError);
            if (DisplayCheck.Problem() == null) return _display = Environment.GetEnvironmentVariable("DISPLAY")!;
            try
            {
                _display = StartServer();
                SetDisplay(_display);
                return _display;
            }
            catch (Exception e)
            {
                _startError = $"Xvfb did not start: {e.Message}";
                throw new InvalidOperationException(_startError, e);
            }
        }
    }

    private static string? FindSkipReason()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (DisplayCheck.Problem() == null) return null;
        if (FindOnPath("Xvfb") != null) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string why = string.IsNullOrEmpty(display) ? "DISPLAY is not set" : $"the display {display} does not answer";
        return $"No display for the window tests: {why} and Xvfb is not installed (sudo apt-get install xvfb).";
    }

    private static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(dir, program);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    private string StartServer()
    {
        var info = new ProcessStartInfo(FindOnPath("Xvfb")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" })
            info.ArgumentList.Add(a);
        var server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb could not be run.");
        _server = server;
        var errors = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || line.Result is not { Length: > 0 } number)
        {
            Stop();
            throw new InvalidOperationException("no display number came back within 15 s. " + (errors.Wait(1000) ? errors.Result : ""));
        }
        WatchForDeath(server.Id);
        return ":" + number.Trim();
    }

    /// <summary>Ends the server when this test process ends without saying goodbye (killed, crashed).</summary>
    private static void WatchForDeath(int serverId)
    {
        var watch = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardInput = true };
        watch.ArgumentList.Add("-c");
        watch.ArgumentList.Add($"while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 {serverId} 2>/dev/null; do sleep 1; done; kill {serverId} 2>/dev/null");
        Process.Start(watch)?.Dispose();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Process.GetProcessById(serverId).Kill(); }
            catch (Exception) { }
        };
    }

    /// <summary>Sets DISPLAY for .NET and for the native libraries alike (they read the C environment).</summary>
    private static void SetDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display == null) unsetenv("DISPLAY");
        else setenv("DISPLAY", display, 1);
    }

    private void Stop()
    {
        if (_server == null) return;
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (Exception) { }
        _server.Dispose();
        _server = null;
    }

    public void Dispose()
    {
        lock (Gate)
        {
            if (_server == null) return;
            Stop();
            SetDisplay(null);
            _display = null;
        }
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int unsetenv(string name);
}

/// <summary>The window tests share one display and run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "Window";
}

/// <summary>A test that needs a window: skipped, with the reason, where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>A table of window cases: skipped, with the reason, where no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (VirtualDisplay.SkipReason is { } reason) Skip = reason;
    }
}
