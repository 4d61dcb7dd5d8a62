using System.Diagnostics;
using Bench.Scenes;

namespace Bench.Measure;

/// <summary>
/// Start-up: the game's own executable started afresh (<c>Game --startup-probe</c>, beside the
/// benchmark's), timed from the moment the process is started to the line it prints once the first
/// frame of its level, which takes input, has been drawn. Each launch gets an empty data folder, as
/// a first start does, and runs under each of the runtime's settings given.
/// </summary>
public static class Startup
{
    /// <summary>Runtime settings tried, by their environment variables; the first is the shipped one.</summary>
    public static readonly (string Label, string? Variable, string? Value)[] Variants =
    [
        ("as shipped (tiered, PGO, ReadyToRun framework)", null, null),
        ("DOTNET_TieredPGO=0", "DOTNET_TieredPGO", "0"),
        ("DOTNET_TieredCompilation=0", "DOTNET_TieredCompilation", "0"),
        ("DOTNET_TC_QuickJitForLoops=0", "DOTNET_TC_QuickJitForLoops", "0"),
    ];

    public static void Print(TextWriter w, int launches = 5)
    {
        w.WriteLine("== Start-up: process start to the first interactive frame, in the window ==");
        if (Display.Missing() is { } reason)
        {
            w.WriteLine($"  not measured: {reason}");
            w.WriteLine();
            return;
        }
        string exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Game.exe" : "Game");
        if (!File.Exists(exe))
        {
            w.WriteLine($"  not measured: {exe} is missing");
            w.WriteLine();
            return;
        }
        w.WriteLine($"  {launches} launches each, ms: median (min to max)");
        foreach (var (label, variable, value) in Variants)
        {
            var times = new List<double>();
            string? failure = null;
            for (int i = 0; i < launches && failure == null; i++)
            {
                var ms = Launch(exe, variable, value, out failure);
                if (ms is { } t) times.Add(t);
            }
            if (times.Count == 0)
            {
                w.WriteLine($"  {label,-52}failed: {failure}");
                continue;
            }
            times.Sort();
            w.WriteLine($"  {label,-52}{times[times.Count / 2],8:F0}   ({times[0]:F0} to {times[^1]:F0})");
        }
        w.WriteLine();
    }

    /// <summary>Milliseconds from the start of one launch to its "interactive" line, or null with the reason.</summary>
    private static double? Launch(string exe, string? variable, string? value, out string? failure)
    {
        failure = null;
        string data = Path.Combine(Path.GetTempPath(), "kiln-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var info = new ProcessStartInfo(exe, "--startup-probe")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.Environment[GameBoot.DataFolderVariable] = data;
            if (variable != null) info.Environment[variable] = value;
            long start = Stopwatch.GetTimestamp();
            using var process = Process.Start(info)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            double? ms = null;
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (!line.StartsWith("interactive", StringComparison.Ordinal)) continue;
                ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                break;
            }
            process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(30_000)) process.Kill();
            if (ms == null) failure = $"no interactive frame (exit code {process.ExitCode})";
            return ms;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
