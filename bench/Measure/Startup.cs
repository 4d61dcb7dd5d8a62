using System.Diagnostics;
using System.Globalization;
using Bench.Scenes;

namespace Bench.Measure;

/// <summary>
/// Start-up: the game's own executable started afresh (<c>Game --startup-probe</c>, from the game's
/// build output, which the play command runs), timed from the moment the process is started to the
/// line it prints once the first frame of its level, which takes input, has been drawn. Each launch
/// gets an empty data folder, as a first start does, and runs under each of the runtime's settings
/// given. The probe also prints its timeline (<see cref="Kiln.Diagnostics.StartupTimeline"/>): how
/// long before that line each mark was made, which puts every mark on the benchmark's clock, and the
/// first frame's sections; the table of phases gives their medians.
/// </summary>
public static class Startup
{
    /// <summary>Runtime settings tried, by their environment variables; the first is the shipped one.</summary>
    public static readonly (string Label, string? Variable, string? Value)[] Variants =
    [
        ("as shipped (ReadyToRun, tiered, PGO)", null, null),
        ("DOTNET_TieredPGO=0", "DOTNET_TieredPGO", "0"),
        ("DOTNET_TieredCompilation=0", "DOTNET_TieredCompilation", "0"),
        ("DOTNET_ReadyToRun=0 (everything jitted)", "DOTNET_ReadyToRun", "0"),
    ];

    /// <summary>One launch: the time to its interactive line and when each of its marks was made, in ms from its start.</summary>
    public sealed record Launched(double Total, IReadOnlyList<StartupMark> Marks, IReadOnlyList<(string Name, double Ms)> FirstFrame);

    /// <summary>
    /// One mark of a launch: when it was made, in ms from the process's start, and the phase it ends:
    /// the time since the thread's mark before it (for a thread's first mark, since the mark before it
    /// on any thread, the moment the thread was started).
    /// </summary>
    public readonly record struct StartupMark(string Name, string Thread, double At, double Phase);

    /// <param name="against">Another build output of the game (an older build, say), launched in turn with ours under the shipped settings.</param>
    /// <param name="variants">Whether the runtime settings other than the shipped ones are tried too.</param>
    public static void Print(TextWriter w, int launches = 5, string? against = null, bool variants = true)
    {
        w.WriteLine("== Start-up: process start to the first interactive frame, in the window ==");
        if (Display.Missing() is { } reason)
        {
            w.WriteLine($"  not measured: {reason}");
            w.WriteLine();
            return;
        }
        string exe = Executable(GameOutput());
        if (!File.Exists(exe))
        {
            w.WriteLine($"  not measured: {exe} is missing");
            w.WriteLine();
            return;
        }
        string? other = against == null ? null : Executable(against);
        if (other != null && !File.Exists(other))
        {
            w.WriteLine($"  not measured: {other} is missing");
            w.WriteLine();
            return;
        }

        w.WriteLine($"  {exe}");
        if (other != null) w.WriteLine($"  against {other}, launched in turn with it");
        w.WriteLine($"  {launches} launches each, ms: median (min to max)");
        var shipped = new List<Launched>();
        var baseline = new List<Launched>();
        for (int v = 0; v < (variants ? Variants.Length : 1); v++)
        {
            var (label, variable, value) = Variants[v];
            var ours = new List<Launched>();
            var theirs = new List<Launched>();
            string? failure = null;
            for (int i = 0; i < launches && failure == null; i++)
            {
                if (Launch(exe, variable, value, out failure) is { } mine) ours.Add(mine);
                if (v == 0 && other != null && Launch(other, variable, value, out failure) is { } old) theirs.Add(old);
            }
            PrintTotals(w, label, ours, failure);
            if (v == 0 && other != null) PrintTotals(w, "  against", theirs, failure);
            if (v == 0)
            {
                shipped = ours;
                baseline = theirs;
            }
        }
        PrintPhases(w, "as shipped", shipped);
        if (other != null) PrintPhases(w, "against", baseline);
        w.WriteLine();
    }

    private static string Executable(string folder) => Path.Combine(folder, OperatingSystem.IsWindows() ? "Game.exe" : "Game");

    private static void PrintTotals(TextWriter w, string label, List<Launched> runs, string? failure)
    {
        if (runs.Count == 0)
        {
            w.WriteLine($"  {label,-52}failed: {failure}");
            return;
        }
        var times = runs.Select(r => r.Total).Order().ToArray();
        w.WriteLine($"  {label,-52}{Median(times),8:F0}   ({times[0]:F0} to {times[^1]:F0})");
    }

    /// <summary>
    /// Every mark, in the order of their median times: the thread that made it, when it was made
    /// (median, ms from the process's start) and how long the phase that it ends took (median).
    /// </summary>
    private static void PrintPhases(TextWriter w, string label, List<Launched> runs)
    {
        if (runs.Count == 0 || runs[0].Marks.Count == 0) return;
        w.WriteLine($"  phases, {label}: the mark, its thread, when it was made (ms from the process's start) and the phase it ends (ms since the thread's mark before it), medians");
        var rows = runs.SelectMany(r => r.Marks).GroupBy(m => (m.Name, m.Thread))
            .Select(g => (g.Key.Name, g.Key.Thread, At: Median(g.Select(m => m.At)), Phase: Median(g.Select(m => m.Phase))))
            .OrderBy(row => row.At);
        foreach (var row in rows)
            w.WriteLine($"    {row.Name,-14}{row.Thread,-10}{row.At,8:F0}{row.Phase,8:F0}");
        var sections = runs[0].FirstFrame.Select(s => s.Name).ToList();
        if (sections.Count == 0) return;
        w.Write("    first frame by section:");
        foreach (string name in sections)
        {
            var ms = runs.SelectMany(r => r.FirstFrame.Where(s => s.Name == name).Select(s => s.Ms)).ToList();
            w.Write($" {name} {Median(ms):F0}");
        }
        w.WriteLine();
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>
    /// The folder of the game's own build output, which the play command runs (the build records it);
    /// the benchmark's own folder when it was not recorded.
    /// </summary>
    internal static string GameOutput()
    {
        foreach (var meta in typeof(Startup).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
            if (meta is System.Reflection.AssemblyMetadataAttribute { Key: "GameOutput", Value: { Length: > 0 } folder } && Directory.Exists(folder))
                return folder;
        return AppContext.BaseDirectory;
    }

    /// <summary>
    /// Reads the probe's timeline line, "phases name@thread=ms ...", each the time before the line was
    /// printed, in the order the marks were made: the marks as times from the process's start, given
    /// when the line arrived, with the phase each ends.
    /// </summary>
    internal static List<StartupMark> ReadMarks(string line, double arrived)
    {
        var marks = new List<StartupMark>();
        foreach (var (key, before) in ReadPairs(line, "phases"))
        {
            int at = key.LastIndexOf('@');
            string name = at > 0 ? key[..at] : key;
            string thread = at > 0 ? key[(at + 1)..] : "";
            double when = arrived - before;
            double? since = null;
            for (int i = marks.Count - 1; i >= 0 && since == null; i--)
                if (marks[i].Thread == thread) since = marks[i].At;
            since ??= marks.Where(m => m.At <= when).Select(m => (double?)m.At).Max() ?? 0.0;
            marks.Add(new StartupMark(name, thread, when, when - since.Value));
        }
        return marks;
    }

    /// <summary>"word name=number name=number ..." as pairs; pairs that do not read are left out.</summary>
    internal static List<(string Name, double Value)> ReadPairs(string line, string word)
    {
        var pairs = new List<(string, double)>();
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts[0] != word) return pairs;
        foreach (string part in parts.Skip(1))
        {
            int eq = part.LastIndexOf('=');
            if (eq <= 0) continue;
            if (double.TryParse(part.AsSpan(eq + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double value))
                pairs.Add((part[..eq], value));
        }
        return pairs;
    }

    /// <summary>One launch, or null with the reason.</summary>
    private static Launched? Launch(string exe, string? variable, string? value, out string? failure)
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
            var marks = new List<StartupMark>();
            var firstFrame = new List<(string, double)>();
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (ms == null)
                {
                    if (line.StartsWith("interactive", StringComparison.Ordinal)) ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    continue;
                }
                if (line.StartsWith("phases", StringComparison.Ordinal)) marks = ReadMarks(line, ms.Value);
                else if (line.StartsWith("frame1", StringComparison.Ordinal)) firstFrame = ReadPairs(line, "frame1");
            }
            if (!process.WaitForExit(30_000)) process.Kill();
            if (ms == null)
            {
                failure = $"no interactive frame (exit code {process.ExitCode})";
                return null;
            }
            return new Launched(ms.Value, marks, firstFrame);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
