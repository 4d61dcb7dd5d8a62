using System.Diagnostics;
using System.Text;

namespace Kiln;

/// <summary>
/// The debug log. Every line goes to any capture a test opened, to "log.txt" in the data folder
/// and, at <see cref="ConsoleLevel"/> or above, to the console (errors to standard error).
/// <para>The file is written through a buffer that is flushed at least once a second (hosts call
/// <see cref="FlushIfDue"/> every frame), on every error line and when it is closed. The first
/// time a run writes into a folder, the log the previous run left there is kept as
/// "log.prev.txt". A file stops growing at <see cref="MaximumFileBytes"/>, with one last line
/// saying so, and a line longer than <see cref="MaximumLineLength"/> is cut, the cut marked.</para>
/// <para>The log never throws: a file that cannot be opened, written, flushed or closed is given
/// up once, that is said once on standard error, and the lines meant for it go to standard error
/// from then on (until the data folder changes).</para>
/// </summary>
public static class Log
{
    public const string FileName = "log.txt";
    public const string PreviousFileName = "log.prev.txt";

    /// <summary>Characters of a message kept in the file and on the console; the rest is cut.</summary>
    public const int MaximumLineLength = 4000;

    /// <summary>Lines cut to <see cref="MaximumLineLength"/> end with this mark, then the full length.</summary>
    public const string CutMark = " [... cut; the line had ";

    private const int BufferChars = 16 * 1024;

    private static readonly List<LogCapture> Captures = [];
    private static readonly object Gate = new();
    private static readonly UTF8Encoding Utf8 = new(false);
    private static readonly HashSet<string> StartedFiles = new(StringComparer.Ordinal);
    private static readonly long FlushInterval = Stopwatch.Frequency;

    private static readonly char[] Pending = new char[BufferChars];
    private static readonly byte[] Encoded = new byte[Utf8.GetMaxByteCount(BufferChars)];

    private static Stream? _file;
    private static int _pendingCount;
    private static string? _filePath;
    private static string? _fileFolder;
    private static string? _failedFolder;
    private static long _fileBytes;
    private static bool _fileFull;
    private static long _lastFlush;
    private static bool _exitHooked;

    /// <summary>Whether lines go to the console at all; tests and the benchmark switch it off.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>
    /// The lowest level printed on the console. The player's build prints errors only; the file
    /// still gets every line.
    /// </summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether lines go to the log file in the data folder.</summary>
    public static bool FileEnabled { get; set; } = true;

    /// <summary>Bytes a log file may reach; the line that says it is full is the last one written.</summary>
    public static long MaximumFileBytes { get; set; } = 8L * 1024 * 1024;

    /// <summary>The path of the open log file, or null.</summary>
    public static string? FilePath
    {
        get { lock (Gate) return _file == null ? null : _filePath; }
    }

    /// <summary>
    /// Why the log file of the current data folder could not be written, or null while it can.
    /// The lines meant for it go to standard error.
    /// </summary>
    public static string? FileFailure { get; private set; }

    /// <summary>Opens the file that the streams of the log are written to; tests replace it to simulate faults.</summary>
    internal static Func<string, FileMode, Stream> OpenStream { get; set; } = DefaultOpenStream;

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

    /// <summary>
    /// Opens the log file of the data folder now, as a start-up does, instead of at the first
    /// line. False when the folder cannot hold a log; <see cref="FileFailure"/> then says why.
    /// </summary>
    public static bool OpenFile()
    {
        lock (Gate)
        {
            EnsureFile();
            return _file != null;
        }
    }

    /// <summary>Writes out what the buffer holds.</summary>
    public static void Flush()
    {
        lock (Gate) FlushFile();
    }

    /// <summary>Flushes the buffer when a second has passed since it was last flushed; hosts call this every frame.</summary>
    public static void FlushIfDue()
    {
        if (_pendingCount == 0 || Stopwatch.GetTimestamp() - _lastFlush < FlushInterval) return;
        Flush();
    }

    /// <summary>Flushes and closes the log file; the next line opens it again in the current data folder.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            FlushFile();
            DropFile();
            _fileFolder = null;
            _filePath = null;
        }
    }

    /// <summary>Forgets which files this run has started, so that the next one opened is taken as a new launch's.</summary>
    internal static void ForgetStartedFiles()
    {
        lock (Gate)
        {
            CloseFile();
            StartedFiles.Clear();
            _failedFolder = null;
            FileFailure = null;
        }
    }

    private static void Write(LogLevel level, string message)
    {
        message ??= "";
        lock (Captures)
        {
            foreach (var c in Captures) c.Add(level, message);
        }
        lock (Gate)
        {
            bool printed = ConsoleEnabled && level >= ConsoleLevel;
            if (printed) WriteConsole(level == LogLevel.Error ? Console.Error : Console.Out, null, message);
            if (!FileEnabled) return;
            if (WriteFile(level, message)) return;
            // The file is out of reach: its lines go to standard error instead.
            if (ConsoleEnabled && !printed && !_fileFull) WriteConsole(Console.Error, level == LogLevel.Error ? "E " : "I ", message);
        }
    }

    /// <summary>Prints one line, cut to the length limit; a console that fails loses the line only.</summary>
    private static void WriteConsole(TextWriter writer, string? prefix, string message)
    {
        try
        {
            if (prefix != null) writer.Write(prefix);
            if (message.Length <= MaximumLineLength)
            {
                writer.WriteLine(message);
                return;
            }
            writer.WriteLine(new StringBuilder(message, 0, MaximumLineLength, MaximumLineLength + 64)
                .Append(CutMark).Append(message.Length).Append(" characters]").ToString());
        }
        catch (Exception)
        {
            // Nothing is left to report a console failure to.
        }
    }

    /// <summary>Writes one line into the file; false when the file cannot take it (not open, failed or full).</summary>
    private static bool WriteFile(LogLevel level, string message)
    {
        EnsureFile();
        if (_file == null) return _fileFull;
        bool pending = false;
        try
        {
            ReadOnlySpan<char> text = message;
            bool cut = text.Length > MaximumLineLength;
            if (cut) text = text[..MaximumLineLength];
            Span<char> digits = stackalloc char[20];
            long bytes = 2 + Utf8.GetByteCount(text) + Environment.NewLine.Length + (cut ? CutMark.Length + 24 : 0);
            if (_fileBytes + bytes > MaximumFileBytes - 200)
            {
                MaximumFileBytes.TryFormat(digits, out int m);
                Append("E [Log] This log has reached its limit of ");
                Append(digits[..m]);
                Append(" bytes; later lines are left out of it.");
                Append(Environment.NewLine);
                _fileFull = true;
                WriteOut();
                DropFile();
                return true;
            }
            Append(level == LogLevel.Error ? "E " : "I ");
            Append(text);
            if (cut)
            {
                message.Length.TryFormat(digits, out int n);
                Append(CutMark);
                Append(digits[..n]);
                Append(" characters]");
            }
            Append(Environment.NewLine);
            pending = true;
            _fileBytes += bytes;
            if (level == LogLevel.Error || Stopwatch.GetTimestamp() - _lastFlush >= FlushInterval) WriteOut();
            return true;
        }
        catch (Exception e)
        {
            // A line already in the buffer goes to standard error with the buffer.
            Fail(e);
            return pending;
        }
    }

    /// <summary>Adds text to the buffer, writing the buffer out first when it would overflow (a line always fits).</summary>
    private static void Append(ReadOnlySpan<char> text)
    {
        if (_pendingCount + text.Length > Pending.Length) WriteOut();
        text.CopyTo(Pending.AsSpan(_pendingCount));
        _pendingCount += text.Length;
    }

    /// <summary>Writes the buffer into the file; throws as the file does. The lines stay pending until they are written.</summary>
    private static void WriteOut()
    {
        if (_file == null || _pendingCount == 0) return;
        int n = Utf8.GetBytes(Pending.AsSpan(0, _pendingCount), Encoded);
        _file.Write(Encoded, 0, n);
        _file.Flush();
        _pendingCount = 0;
        _lastFlush = Stopwatch.GetTimestamp();
    }

    /// <summary>Opens the log file of the current data folder unless it is open, full or has failed.</summary>
    private static void EnsureFile()
    {
        // The folder is looked at by reference first, so that a line to an open file allocates nothing.
        string folder = Application.PersistentDataPath;
        if (ReferenceEquals(folder, _fileFolder) && (_file != null || _fileFull)) return;
        if (folder == _failedFolder) return;
        if (folder == _fileFolder && _fileFull) return;

        string path = Path.Combine(folder, FileName);
        if (_file != null && _filePath == path)
        {
            _fileFolder = folder;
            return;
        }
        FlushFile();
        DropFile();
        _fileFolder = folder;
        _filePath = path;
        _fileFull = false;
        _failedFolder = null;
        FileFailure = null;
        try
        {
            Directory.CreateDirectory(folder);
            bool append = StartedFiles.Contains(path);
            if (!append && File.Exists(path)) append = !KeepPrevious(path, Path.Combine(folder, PreviousFileName));
            var stream = OpenStream(path, append ? FileMode.Append : FileMode.Create);
            StartedFiles.Add(path);
            _fileBytes = stream.CanSeek ? stream.Length : 0;
            _file = stream;
            _pendingCount = 0;
            _lastFlush = Stopwatch.GetTimestamp();
            HookExit();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>Moves the previous run's log aside; false when it cannot be moved, and the new lines then follow it.</summary>
    private static bool KeepPrevious(string path, string previous)
    {
        try
        {
            File.Move(path, previous, overwrite: true);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static Stream DefaultOpenStream(string path, FileMode mode)
        => new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    private static void FlushFile()
    {
        try
        {
            WriteOut();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>
    /// Gives the file up: closed without a word if it can be, said once on standard error, and the
    /// lines that were waiting for it written there, so that none is lost.
    /// </summary>
    private static void Fail(Exception e)
    {
        string folder = _fileFolder ?? Application.PersistentDataPath;
        string path = _filePath ?? Path.Combine(folder, FileName);
        var pending = new string(Pending, 0, _pendingCount);
        DropFile();
        _failedFolder = folder;
        FileFailure = $"{e.GetType().Name}: {e.Message}";
        if (!ConsoleEnabled) return;
        WriteConsole(Console.Error, null,
            $"[Log] The log file {path} cannot be written ({FileFailure}); log lines go to the standard error stream instead.");
        try
        {
            Console.Error.Write(pending);
        }
        catch (Exception)
        {
            // Nothing is left to report a console failure to.
        }
    }

    /// <summary>Closes the file without writing out what is pending, so that a file that fails cannot fail again on the way out.</summary>
    private static void DropFile()
    {
        var file = _file;
        _file = null;
        _pendingCount = 0;
        if (file == null) return;
        try
        {
            file.Dispose();
        }
        catch (Exception)
        {
            // Already given up; a second report would say nothing new.
        }
    }

    /// <summary>Flushes the log when the process ends, whichever way it ends without being killed.</summary>
    private static void HookExit()
    {
        if (_exitHooked) return;
        _exitHooked = true;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => CloseFile();
        AppDomain.CurrentDomain.UnhandledException += (_, _) => Flush();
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
