/*
 * Drives the static Log against the host's data folder and compares the file, the console and
 * Log.FileFailure with what was logged. Faults come in through the replaceable Log.OpenStream or
 * through obstacles placed in the folder, both set up by Arrange. Since Log and Console are
 * static, the fixture saves their settings in its fields and Dispose puts them back.
 * ForgetStartedFiles makes the next line count as a new launch, which lets one process play
 * several runs.
 */
namespace Kiln.Tests.Core;

/// <summary>
/// The log file over runs and faults: the previous run's log is kept, the buffer is written out
/// when it must be, a file and a line stop at their limits, and no fault of the file (a full
/// disk, a folder in the way, a writer that throws even as it closes) ever reaches the caller.
/// </summary>
public class LogFileTests : EngineTest
{
    /// <summary>
    /// Field initializers run before a test changes anything, so these hold the values to go back
    /// to.
    /// </summary>
    private readonly long _maximumBytes = Log.MaximumFileBytes;
    private readonly LogLevel _consoleLevel = Log.ConsoleLevel;
    private readonly Func<string, FileMode, Stream> _open = Log.OpenStream;
    private readonly TextWriter _stdout = Console.Out, _stderr = Console.Error;
    private readonly StringWriter _output = new(), _errors = new();

    private string LogPath => Path.Combine(Host.DataFolder, Log.FileName);

    private string PreviousPath => Path.Combine(Host.DataFolder, Log.PreviousFileName);

    /// <summary>
    /// Log may still have the file open for writing, so this handle has to share both reading and
    /// writing to be allowed in beside it.
    /// </summary>
    private static string Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Sends the console to strings, to see what a player's terminal would show.</summary>
    private void WatchConsole()
    {
        Log.ConsoleEnabled = true;
        Console.SetOut(_output);
        Console.SetError(_errors);
    }

    public override void Dispose()
    {
        // The console and the stream opener go back before the base class shuts down, so anything
        // logged on the way no longer meets a test's writers or faults. Forgetting the started
        // files comes last, so the next test begins with a new launch.
        Console.SetOut(_stdout);
        Console.SetError(_stderr);
        Log.OpenStream = _open;
        Log.MaximumFileBytes = _maximumBytes;
        Log.ConsoleLevel = _consoleLevel;
        base.Dispose();
        Log.ForgetStartedFiles();
    }

    [Fact]
    public void Each_launch_keeps_the_log_of_the_one_before()
    {
        Log.Info("first launch");
        Log.ForgetStartedFiles();
        Log.Error("second launch went wrong");

        // The first line was only information and may have been waiting in the buffer; it must be
        // in the file by the time that becomes the previous log.
        Assert.Equal($"I first launch{Environment.NewLine}", Read(PreviousPath));
        Assert.Equal($"E second launch went wrong{Environment.NewLine}", Read(LogPath));

        Log.ForgetStartedFiles();
        Log.Error("third");
        // Only one earlier log is kept: the second launch has taken the place of the first.
        Assert.Equal($"E second launch went wrong{Environment.NewLine}", Read(PreviousPath));
    }

    [Fact]
    public void Lines_wait_in_the_buffer_until_an_error_a_second_or_the_close_writes_them_out()
    {
        Log.Info("StartBuild");
        // The file already exists, or Read would throw; only its contents are still held back.
        Assert.Equal("", Read(LogPath));

        Log.Error("bad");
        // The error writes out the whole buffer, so the earlier line comes with it and the order
        // is kept.
        Assert.Equal($"I StartBuild{Environment.NewLine}E bad{Environment.NewLine}", Read(LogPath));

        Log.Info("Hit");
        // Called right after the last write, less than a second has passed and the line stays in
        // the buffer.
        Log.FlushIfDue();
        Assert.DoesNotContain("Hit", Read(LogPath));
        // Must be longer than the one-second interval, with some margin for the timer.
        Thread.Sleep(1100);
        Log.FlushIfDue();
        Assert.EndsWith($"I Hit{Environment.NewLine}", Read(LogPath));

        Log.Info("last words");
        Engine.Dispose(); // the engine's end closes the log
        Assert.EndsWith($"I last words{Environment.NewLine}", Read(LogPath));
    }

    [Fact]
    public void A_file_stops_growing_at_its_limit_with_one_line_that_says_so_and_errors_still_reach_the_console()
    {
        Log.MaximumFileBytes = 4096;
        WatchConsole();
        Log.ConsoleLevel = LogLevel.Error;
        // A line is 31 characters plus "I " and the line end, about 34 bytes, so a thousand of
        // them come to roughly eight times the limit.
        for (int i = 0; i < 1000; i++) Log.Info("WWW WWW WWW WWW WWW WWW WWW WWW");
        Log.Error("after the limit");
        Log.Flush();

        string text = Read(LogPath);
        // The closing notice has to fit inside the limit too. The lower bound rules out a file
        // that stops far too early.
        Assert.InRange(new FileInfo(LogPath).Length, 3000, 4096);
        var lines = text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("E [Log] This log has reached its limit of 4096 bytes; later lines are left out of it.", lines[^1]);
        Assert.Single(lines, l => l.Contains("limit"));
        // The exact match also shows that the notice about the limit goes to the file and not to
        // the console.
        Assert.Equal($"after the limit{Environment.NewLine}", _errors.ToString());
        Assert.Equal("", _output.ToString());
    }

    /// <summary>
    /// The limit itself and one character more pin the boundary: the first stays whole, the second
    /// loses one character and gains the note.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(Log.MaximumLineLength)]
    [InlineData(Log.MaximumLineLength + 1)]
    [InlineData(10_000_000)]
    public void A_long_line_is_cut_at_the_limit_and_the_cut_says_how_long_it_was(int length)
    {
        WatchConsole();
        string message = new('x', length);
        Log.Error(message);

        // The limit applies to the message alone; the level letter in the file is not counted, and
        // the note comes on top.
        string expected = length <= Log.MaximumLineLength
            ? message
            : new string('x', Log.MaximumLineLength) + $" [... cut; the line had {length} characters]";
        Assert.Equal($"E {expected}{Environment.NewLine}", Read(LogPath));
        Assert.Equal(expected + Environment.NewLine, _errors.ToString());
    }

    [Fact]
    public void The_players_build_prints_only_errors_and_the_file_still_gets_every_line()
    {
        WatchConsole();
        Log.ConsoleLevel = LogLevel.Error;
        Log.Info("Hit");
        Log.Error("bad");

        Assert.Equal("", _output.ToString());
        // The console shows the bare message, while the file puts the level letter in front.
        Assert.Equal($"bad{Environment.NewLine}", _errors.ToString());
        Assert.Equal($"I Hit{Environment.NewLine}E bad{Environment.NewLine}", Read(LogPath));
    }

    /// <summary>Ways a log file fails, each set up in the data folder or by the stream it is written to.</summary>
    public static TheoryData<string> Faults =>
    [
        "disk full on write", "disk full on flush and close", "/dev/full", "a folder where the file goes", "a file where the folder goes",
    ];

    /// <summary>
    /// Has to run before the log opens its file, or before it is opened again, because the faults
    /// act on opening or on the stream that opening returns.
    /// </summary>
    private void Arrange(string fault)
    {
        switch (fault)
        {
            case "disk full on write":
                // Ignores the path and mode, so no real file is touched.
                Log.OpenStream = (_, _) => new FailingStream(failWrite: true, failClose: false);
                break;
            case "disk full on flush and close":
                // The fault behind the crash at start-up: the writer's close flushed the same bytes
                // again, and threw out of the handler of the first failure.
                Log.OpenStream = (_, _) => new FailingStream(failWrite: true, failClose: true);
                break;
            case "/dev/full":
                // With no buffer in the FileStream, the device's refusal comes from the write
                // itself and not from a later flush. The requested mode is dropped because the
                // device must be opened as it is.
                Log.OpenStream = (_, mode) => new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
                break;
            case "a folder where the file goes":
                Directory.CreateDirectory(LogPath);
                break;
            case "a file where the folder goes":
                // A plain file is used as the parent of the new data path, so the folder below it
                // cannot be created.
                string blocker = Path.Combine(Host.DataFolder, "blocker");
                File.WriteAllText(blocker, "");
                Application.SetPersistentDataPath(Path.Combine(blocker, "data"));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_log_file_that_fails_is_given_up_once_said_once_on_standard_error_and_its_lines_go_there(string fault)
    {
        // Systems without this device pass here with nothing checked.
        if (fault == "/dev/full" && !File.Exists("/dev/full")) return;
        WatchConsole();
        Log.ConsoleLevel = LogLevel.Error;
        Arrange(fault);
        using var capture = Log.Capture();

        // The first line is buffered and the error forces it out, so both a fault on opening and
        // one on writing have struck by then. The calls after that must neither throw nor report
        // again.
        Log.Info("StartBuild");
        Log.Error("[SaveDataUtil.Save] no room");
        for (int i = 0; i < 3; i++) Log.Info("Hit");
        Log.Flush();
        Log.CloseFile();
        Log.Info("after the close");
        Engine.Dispose();

        // StartBuild, the error, three hits and the line after the close: captured lines are
        // counted whether or not the file works.
        Assert.Equal(6, capture.Count);
        var lines = _errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        var reports = lines.Where(l => l.StartsWith("[Log] ", StringComparison.Ordinal)).ToArray();
        Assert.Single(reports);
        Assert.Contains("cannot be written", reports[0]);
        Assert.Single(lines, l => l == "I StartBuild"); // waiting in the buffer when the file failed, or sent at once
        Assert.Equal(3, lines.Count(l => l == "I Hit"));
        // The error arrives in its console form without a level letter, whereas information lines,
        // which the console level would hide, arrive in the file's form with "I ".
        Assert.Contains("[SaveDataUtil.Save] no room", lines);
        Assert.Contains("I Hit", lines);
        Assert.Contains("I after the close", lines);
        Assert.Equal("", _output.ToString());
        // The reason must still be readable after the file was closed and the engine ended.
        Assert.NotNull(Log.FileFailure);
    }

    [Fact]
    public void Lines_that_go_to_standard_error_instead_of_a_failed_file_allocate_nothing()
    {
        // A StringWriter would grow its own buffer and add to the measurement; this writer stores
        // nothing.
        var counter = new CountingWriter();
        Log.ConsoleEnabled = true;
        Log.ConsoleLevel = LogLevel.Error;
        Console.SetOut(_output);
        Console.SetError(counter);
        Arrange("disk full on write");
        Log.Error("first"); // written out at once: the file fails here
        // One call outside the measurement, so that costs of the first use of this path are not
        // counted.
        Log.Info("Hit");

        // Counts only this thread's allocations, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Log.Info("Hit");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(1 + 1 + 1 + 100, counter.Lines); // the error, the one report of the failure, and every line after
    }

    [Fact]
    public void Start_up_opening_says_whether_the_folder_can_hold_a_log()
    {
        Assert.True(Log.OpenFile());
        Assert.Equal(LogPath, Log.FilePath);
        Assert.Null(Log.FileFailure);

        // Moves the data path below a plain file, so the second opening must fail, clear the path
        // and name the place in its message.
        Arrange("a file where the folder goes");
        Assert.False(Log.OpenFile());
        Assert.Null(Log.FilePath);
        Assert.NotNull(Log.FileFailure);
        Assert.Contains("blocker", Log.FileFailure);
    }

    /// <summary>A console stream that counts its lines and keeps nothing.</summary>
    private sealed class CountingWriter : TextWriter
    {
        public int Lines { get; private set; }

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value) { }

        public override void Write(string? value) { }

        /// <summary>
        /// Only whole-line writes are counted, so the expected total relies on Log sending each
        /// line with one WriteLine call.
        /// </summary>
        public override void WriteLine(string? value) => Lines++;
    }

    /// <summary>A stream of a full disk: it takes nothing and says so on every write, and optionally on its close.</summary>
    private sealed class FailingStream(bool failWrite, bool failClose) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }

        public override void Write(byte[] buffer, int offset, int count) => Fail(failWrite);

        public override void Write(ReadOnlySpan<byte> buffer) => Fail(failWrite);

        /// <summary>
        /// Fails only when both flags are set; with failWrite alone, writes throw but flushing and
        /// closing succeed.
        /// </summary>
        public override void Flush() => Fail(failWrite && failClose);

        protected override void Dispose(bool disposing)
        {
            // Throws before the base call, as a writer does whose last flush fails while it
            // closes.
            Fail(failClose);
            base.Dispose(disposing);
        }

        private static void Fail(bool fail)
        {
            if (fail) throw new IOException("No space left on device");
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
