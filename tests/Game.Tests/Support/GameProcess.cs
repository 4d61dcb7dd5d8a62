using System.Diagnostics;
using System.Text;

/// <summary>The game's own program run as a player runs it, with its console captured.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new(), _err = new();

    /// <param name="environment">Variables to set (a null value removes the variable).</param>
    /// <param name="arguments">The program's command line.</param>
    public GameProcess(IReadOnlyDictionary<string, string?> environment, params string[] arguments)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "Game.dll");
        // Started as from a terminal: a runner that was itself started in the background has Ctrl+C
        // (SIGINT) ignored, and an ignored signal would be passed on to the game.
        var info = new ProcessStartInfo(File.Exists(SignalResetter) ? SignalResetter : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (info.FileName == SignalResetter)
        {
            info.ArgumentList.Add("--default-signal=INT");
            info.ArgumentList.Add("dotnet");
        }
        info.ArgumentList.Add(game);
        foreach (string argument in arguments) info.ArgumentList.Add(argument);
        foreach (var (name, value) in environment)
        {
            if (value == null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_err) _err.AppendLine(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private const string SignalResetter = "/usr/bin/env";

    public int Id => _process.Id;

    public string Output { get { lock (_out) return _out.ToString(); } }

    public string Errors { get { lock (_err) return _err.ToString(); } }

    /// <summary>The exit code, or null when the program is still running after <paramref name="time"/>.</summary>
    public int? WaitForExit(TimeSpan time)
    {
        if (!_process.WaitForExit(time)) return null;
        _process.WaitForExit(); // the console readers finish
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}
