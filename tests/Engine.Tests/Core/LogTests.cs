/*
 * Exercises the static Log through its three outlets: in-memory captures, the log.txt file in the
 * data folder, and the console. The tests log lines through Log.Info and Log.Error, then compare
 * what an outlet received with exact text, flushing first where info lines may still sit in the
 * buffer. The data path and the console switch are global state, so a test that changes them
 * restores them in a finally block. File lines carry a level prefix, "I " or "E ", while captured
 * messages and console lines don't.
 */
namespace Kiln.Tests.Core;

public class LogTests : EngineTest
{
    private string ReadLogFile()
    {
        // ReadWrite sharing lets this open succeed while the log still holds the file open for
        // writing. A plain File.ReadAllText shares for reading only and can be refused then.
        using var stream = new FileStream(Path.Combine(Host.DataFolder, "log.txt"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [Fact]
    public void A_capture_records_every_line_in_order_with_its_level_until_disposed()
    {
        // Not a using, because the capture has to end before "after" is logged: that line's
        // absence from outer.Messages shows that disposal stops the recording.
        var outer = Log.Capture();
        using (var inner = Log.Capture())
        {
            Log.Info("StartBuild");
            Log.Error("次のファイルが存在しません: a.txt");
            Log.Info("[GameManager.CoStartLevel] Level:3");

            Assert.Equal(
                [
                    new LogLine(LogLevel.Info, "StartBuild"),
                    new LogLine(LogLevel.Error, "次のファイルが存在しません: a.txt"),
                    new LogLine(LogLevel.Info, "[GameManager.CoStartLevel] Level:3"),
                ],
                inner.Lines);
            Assert.Equal(["次のファイルが存在しません: a.txt"], inner.Errors);
            // Clearing empties the inner capture only. The outer one still holds the same three
            // messages at the end, so nested captures keep separate lists.
            inner.Clear();
            Assert.Empty(inner.Lines);
        }
        outer.Dispose();
        Log.Info("after");

        Assert.Equal(["StartBuild", "次のファイルが存在しません: a.txt", "[GameManager.CoStartLevel] Level:3"], outer.Messages);
    }

    [Theory]
    [InlineData(LogLevel.Info, new[] { "JustPointerDown", "bad" })]
    [InlineData(LogLevel.Error, new[] { "bad" })]
    public void A_capture_records_the_lines_of_its_level_and_above(LogLevel minimum, string[] expected)
    {
        using var capture = Log.Capture(minimum);
        Log.Info("JustPointerDown");
        Log.Error("bad");

        Assert.Equal(expected, capture.Messages);
    }

    [Fact]
    public void A_line_to_the_open_log_file_allocates_nothing_and_a_new_data_folder_gets_a_file_of_its_own_while_the_first_keeps_its_lines()
    {
        // Opens the file and warms the writer up before the measured span, so one-time allocations
        // don't count against the zero expected below.
        Log.Info("first");
        // The writer makes its encoding buffer at the first large flush, once.
        for (int i = 0; i < 200; i++) Log.Info("Hit");
        Log.Flush();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Log.Info("Hit");
            Log.FlushIfDue();
        }
        Log.Error("[ResourcesUtil.Instantiate] missing"); // written out at once
        Log.Flush();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);

        string other = Path.Combine(Host.DataFolder, "other");
        try
        {
            Application.SetPersistentDataPath(other);
            Log.Info("elsewhere");
        }
        finally
        {
            Application.SetPersistentDataPath(Host.DataFolder);
        }
        Log.Info("back");
        Log.Flush();

        Assert.Equal($"I elsewhere{Environment.NewLine}", File.ReadAllText(Path.Combine(other, "log.txt")));
        var lines = ReadLogFile().Split(Environment.NewLine);
        Assert.Equal(["I first", "I Hit"], lines[..2]);
        Assert.Equal(["I back", ""], lines[^2..]);
        // 1 "first" + 200 + 100 "Hit" + 1 error + 1 "back" = 303 lines, and the split adds an
        // empty string after the last line break, making 304. "elsewhere" isn't among them.
        Assert.Equal(304, lines.Length);
    }

    [Fact]
    public void Lines_go_to_the_log_file_of_the_data_folder()
    {
        Log.Info("Hit");
        Log.Error("[ResourcesUtil.Instantiate] missing");

        // An error line writes out the buffer at once, with the lines before it.
        Assert.Equal($"I Hit{Environment.NewLine}E [ResourcesUtil.Instantiate] missing{Environment.NewLine}", ReadLogFile());
    }

    [Fact]
    public void Info_goes_to_standard_output_and_errors_to_standard_error()
    {
        var (stdout, stderr) = (Console.Out, Console.Error);
        var (output, errors) = (new StringWriter(), new StringWriter());
        try
        {
            Log.ConsoleEnabled = true;
            Console.SetOut(output);
            Console.SetError(errors);
            Log.Info("JustPointerDown");
            Log.Error("bad");
        }
        finally
        {
            Log.ConsoleEnabled = false;
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }

        Assert.Equal("JustPointerDown" + Environment.NewLine, output.ToString());
        Assert.Equal("bad" + Environment.NewLine, errors.ToString());
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_loses_only_the_file_copy()
    {
        // An ordinary file stands where the data folder should be, so no log.txt can be created
        // beneath it, whatever the user's permissions.
        string blocker = Path.Combine(Host.DataFolder, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var capture = Log.Capture();
        try
        {
            Application.SetPersistentDataPath(blocker);
            Log.Info("still logged");
        }
        finally
        {
            Application.SetPersistentDataPath(Host.DataFolder);
        }

        Assert.Equal(["still logged"], capture.Messages);
        Log.Info("back");
        Log.Flush();
        // Only "back" is in the file: the line logged during the failure isn't held over, and the
        // failure doesn't stop later writes.
        Assert.Equal($"I back{Environment.NewLine}", ReadLogFile());
    }
}
