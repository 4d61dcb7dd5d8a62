using System.Text;

namespace Kiln;

/// <summary>
/// The debug log: info and error lines to the console, to "log.txt" in the data folder, and to
/// any capture a test opened. Lines are written exactly as given.
/// </summary>
public static class Log
{
    private static readonly List<LogCapture> Captures = [];
    private static StreamWriter? _file;
    private static string? _filePath;
    private static string? _fileFolder;

    /// <summary>Whether lines go to the console; tests and the benchmark switch it off.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Whether lines go to the log file in the data folder.</summary>
    public static bool FileEnabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Starts recording every line of <paramref name="minimum"/> or above until the returned capture
    /// is disposed. A long run that only watches for errors records errors only, so that its
    /// capture does not grow with every line.
    /// </summary>
    public static LogCapture Capture(LogLevel minimum = LogLevel.Info)
    {
        var capture = new LogCapture(minimum);
        lock (Captures) Captures.Add(capture);
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        lock (Captures) Captures.Remove(capture);
    }

    /// <summary>Closes the log file; the next line opens it again in the current data folder.</summary>
    public static void CloseFile()
    {
        _file?.Dispose();
        _file = null;
        _filePath = null;
        _fileFolder = null;
    }

    private static void Write(LogLevel level, string message)
    {
        message ??= "";
        lock (Captures)
        {
            foreach (var c in Captures) c.Add(level, message);
        }
        if (ConsoleEnabled)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(message);
            else Console.Out.WriteLine(message);
        }
        if (FileEnabled) WriteFile(level, message);
    }

    private static void WriteFile(LogLevel level, string message)
    {
        try
        {
            // The folder is looked at by reference first, so that a line to an open file allocates nothing.
            string folder = Application.PersistentDataPath;
            if (_file == null || !ReferenceEquals(folder, _fileFolder))
            {
                string path = Path.Combine(folder, "log.txt");
                if (_file == null || _filePath != path)
                {
                    CloseFile();
                    Directory.CreateDirectory(folder);
                    _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite),
                        new UTF8Encoding(false)) { AutoFlush = true };
                    _filePath = path;
                }
                _fileFolder = folder;
            }
            _file.Write(level == LogLevel.Error ? "E " : "I ");
            _file.WriteLine(message);
        }
        catch (IOException)
        {
            // The log must never take the game down; a folder that cannot be written loses the file copy only.
            CloseFile();
        }
        catch (UnauthorizedAccessException)
        {
            CloseFile();
        }
    }
}

public enum LogLevel { Info, Error }

/// <summary>One recorded log line.</summary>
public readonly record struct LogLine(LogLevel Level, string Message);

/// <summary>Lines written while the capture is open, in order.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = [];
    private readonly LogLevel _minimum;

    internal LogCapture(LogLevel minimum) => _minimum = minimum;

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>Lines recorded so far; cheap enough to poll every frame.</summary>
    public int Count
    {
        get { lock (_lines) return _lines.Count; }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    internal void Add(LogLevel level, string message)
    {
        if (level < _minimum) return;
        lock (_lines) _lines.Add(new LogLine(level, message));
    }

    public void Dispose() => Log.EndCapture(this);
}
