/*
 * Exercises loading, repairing and saving the player's record, and the text file helper beneath
 * it, against real files in a folder owned by a TestHost. A typical test puts raw text on disk
 * with WriteUserFile, calls UserData.Load, then compares the returned record, the log and the file
 * read through SavedText. User saves are only read after UserData.Flush, because they may still be
 * waiting for the writer. Calls made straight on SaveDataUtil, and the debug record's Save, are
 * checked without a flush. Tests that need the disk to refuse a write prepare it with Refuse.
 */
using System.Text;
using Kiln;

public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// The exact text of a default record, final line feed included. Tests compare it as a string,
    /// so a change in key order, spacing or default values makes them fail.
    /// </summary>
    private const string Fresh = "{\"level\":1,\"coin\":0,\"weapons\":[5,5,5,5,5,5,5,5,5,5,5,5,5,5,5]}\n";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with its
    /// own host and log, and Dispose closes it afterwards.
    /// </summary>
    private readonly TestHost _env = new();

    public void Dispose() => _env.Dispose();

    private string UserFile => _env.PathOf(UserData.SavePath);

    /// <summary>
    /// Writes the text exactly as given, past SaveDataUtil, which would add a line feed. The folder
    /// has to be made first because File.WriteAllText does not create missing folders.
    /// </summary>
    private void WriteUserFile(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(UserFile)!);
        File.WriteAllText(UserFile, text);
    }

    /// <summary>The user file's text once the save writer has written every change.</summary>
    private string SavedText()
    {
        // Without the flush the read could race the writer and see the previous text, or no file
        // at all.
        Assert.True(UserData.Flush());
        return File.ReadAllText(UserFile);
    }

    [Fact]
    public void A_first_start_writes_a_fresh_record_and_its_folders_and_logs_nothing()
    {
        var user = UserData.Load();

        Assert.Equal((1, 0), (user.level, user.coin));
        Assert.Equal(Enumerable.Repeat(5, 15), user.weapons);
        Assert.Equal(Fresh, SavedText());
        Assert.True(Directory.Exists(_env.PathOf("GitIgnore")));
        Assert.True(Directory.Exists(_env.PathOf("GitIgnore/SaveData")));
        // A missing user file is the normal state on a first start, so not even an informational
        // line is accepted.
        Assert.Empty(_env.Log.Lines);
    }

    /// <summary>
    /// Each row holds the reason, the text on disk and the text expected back. Together the rows
    /// fix the ranges: level at least 1, coins at least 0, and fifteen slots with values from 0 to
    /// 6. Out-of-range numbers move to the nearest bound, so level -4 becomes 1 and slot 9 becomes
    /// 6. Slots lacking at the end of a list become 0, whereas a list that is missing or null
    /// becomes the fresh one of fifteen 5s.
    /// </summary>
    public static TheoryData<string, string, string> Repairs => new()
    {
        {
            "level 0 raised to 1, slot 9 capped at 6",
            "{\"level\":0,\"coin\":7,\"weapons\":[9,2,0,0,0,0,0,0,0,0,0,0,0,0,1]}",
            "{\"level\":1,\"coin\":7,\"weapons\":[6,2,0,0,0,0,0,0,0,0,0,0,0,0,1]}\n"
        },
        {
            "a short slot list is padded with empty slots",
            "{\"level\":4,\"coin\":1,\"weapons\":[3,2]}",
            "{\"level\":4,\"coin\":1,\"weapons\":[3,2,0,0,0,0,0,0,0,0,0,0,0,0,0]}\n"
        },
        {
            "values below 0 become empty slots",
            "{\"level\":2,\"coin\":0,\"weapons\":[-1,1,-30,1,1,1,1,1,1,1,1,1,1,1,1]}",
            "{\"level\":2,\"coin\":0,\"weapons\":[0,1,0,1,1,1,1,1,1,1,1,1,1,1,1]}\n"
        },
        {
            "a negative coin count becomes 0",
            "{\"level\":3,\"coin\":-2147483648,\"weapons\":[1,1,1,1,1,1,1,1,1,1,1,1,1,1,1]}",
            "{\"level\":3,\"coin\":0,\"weapons\":[1,1,1,1,1,1,1,1,1,1,1,1,1,1,1]}\n"
        },
        {
            "keys in any order, unknown keys ignored, missing keys fresh",
            "{\"extra\":[1,2],\"coin\":30,\"level\":-4}",
            "{\"level\":1,\"coin\":30,\"weapons\":[5,5,5,5,5,5,5,5,5,5,5,5,5,5,5]}\n"
        },
        {
            "a null slot list counts as missing",
            "{\"level\":3,\"coin\":2,\"weapons\":null}",
            "{\"level\":3,\"coin\":2,\"weapons\":[5,5,5,5,5,5,5,5,5,5,5,5,5,5,5]}\n"
        },
    };

    [Theory]
    [MemberData(nameof(Repairs))]
    public void A_loaded_record_is_repaired_and_written_back_at_once(string why, string file, string expected)
    {
        WriteUserFile(file);

        var user = UserData.Load();

        // Assert.True is used instead of Assert.Equal so that a failure names the repair that went
        // wrong.
        Assert.True(expected == SavedText(), why);
        // The record in memory must carry the repair as well as the file. Serialize yields no
        // final line feed, hence the trim.
        Assert.Equal(expected.TrimEnd('\n'), JsonRecord.Serialize(user));
        Assert.Empty(_env.Log.Errors);
        Assert.False(File.Exists(UserFile + SaveDataUtil.BrokenSuffix), "nothing was lost, so nothing is kept aside");
    }

    /// <summary>
    /// The rows sit on the edges of the valid ranges: the largest int for level and coins, slot
    /// values 0 to 6, and a shelf with nothing on it. None of these may be altered by the repair.
    /// </summary>
    [Theory]
    [InlineData("{\"level\":1,\"coin\":0,\"weapons\":[5,5,5,5,5,5,5,5,5,5,5,5,5,5,5]}\n")]
    [InlineData("{\"level\":2147483647,\"coin\":2147483647,\"weapons\":[0,1,2,3,4,5,6,0,1,2,3,4,5,6,0]}\n")]
    [InlineData("{\"level\":812,\"coin\":0,\"weapons\":[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0]}\n")]
    public void A_valid_record_is_written_back_byte_for_byte(string file)
    {
        WriteUserFile(file);

        UserData.Load();

        Assert.Equal(file, SavedText());
        Assert.Empty(_env.Log.Errors);
        Assert.False(File.Exists(UserFile + SaveDataUtil.BrokenSuffix));
    }

    /// <summary>
    /// Pairs a slot count with its JSON list. Sixteen is one slot too many and puts its odd value,
    /// 7, in the slot that is dropped; the million-slot list would flood the log if it were ever
    /// quoted there.
    /// </summary>
    public static TheoryData<int, string> LongShelves => new()
    {
        { 16, "[1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,7]" },
        { 400, "[" + string.Join(",", Enumerable.Repeat(2, 400)) + "]" },
        { 1_000_000, "[" + string.Join(",", Enumerable.Repeat(6, 1_000_000)) + "]" },
    };

    [Theory]
    [MemberData(nameof(LongShelves))]
    public void Slots_beyond_the_shelf_are_left_out_and_the_whole_file_is_kept_aside(int count, string slots)
    {
        // Doubled braces stand for literal ones in an interpolated string, so slots "[1]" would
        // give {"level":9,"coin":44,"weapons":[1]}.
        string file = $"{{\"level\":9,\"coin\":44,\"weapons\":{slots}}}\n";
        WriteUserFile(file);

        var user = UserData.Load();

        Assert.Equal(15, user.weapons.Count);
        Assert.Equal((9, 44), (user.level, user.coin));
        var saved = JsonRecord.Deserialize<UserData>(SavedText());
        Assert.Equal(user.weapons, saved.weapons);
        // Dropping slots loses data, unlike capping or padding, so the untouched input must
        // survive under the broken suffix.
        Assert.Equal(file, File.ReadAllText(UserFile + SaveDataUtil.BrokenSuffix));
        // The message gives the number dropped, not the values: 16 slots report 1, and 400 report
        // 385.
        Assert.Contains(_env.Log.Errors, e => e.Contains($"{count - 15} slots beyond the shelf", StringComparison.Ordinal));
        Assert.All(_env.Log.Messages, m => Assert.True(m.Length < 400, $"a log line of {m.Length} characters"));
    }

    /// <summary>
    /// Three kinds of text count as broken: JSON that is cut off, empty or not an object; a level
    /// that does not fit an int, such as 99999999999; and objects with no known key at the top
    /// level. Key names are case-sensitive and nested ones do not count, so "Level" or a level
    /// inside "extra" rescues nothing.
    /// </summary>
    [Theory]
    [InlineData("{\"level\":3,")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"level\":\"three\"}")]
    [InlineData("{\"level\":1.5}")]
    [InlineData("{\"level\":99999999999}")]
    [InlineData("{}")]
    [InlineData("{\"Level\":9,\"COIN\":9}")]
    [InlineData("{\"extra\":{\"level\":4}}")]
    public void A_broken_file_is_kept_aside_and_replaced_by_a_fresh_record(string broken)
    {
        WriteUserFile(broken);

        var user = UserData.Load();

        Assert.Equal(1, user.level);
        Assert.Equal(Fresh, SavedText());
        // The suffix is spelled out here, so changing the constant, and with it the name players'
        // files are kept under, fails this test.
        Assert.Equal(broken, File.ReadAllText(UserFile + ".broken"));
        Assert.NotEmpty(_env.Log.Errors);
        // Saving stays switched on after the replacement, so later progress is still written.
        Assert.True(UserData.SavingOn);
    }

    /// <summary>
    /// Each case reaches the log by another route: valid JSON with only an unknown key, a level of
    /// the wrong type, and text that is not JSON at all.
    /// </summary>
    public static TheoryData<string, string> HugeBrokenFiles => new()
    {
        { "a key of ten million characters", "{\"" + new string('k', 10_000_000) + "\":1}" },
        { "a string value of ten million characters", "{\"level\":\"" + new string('v', 10_000_000) + "\"}" },
        { "ten million bytes of noise", new string('\u0007', 10_000_000) },
    };

    [Theory]
    [MemberData(nameof(HugeBrokenFiles))]
    public void Only_a_short_excerpt_of_a_broken_file_reaches_the_log(string why, string broken)
    {
        WriteUserFile(broken);

        UserData.Load();

        Assert.Equal(Fresh, SavedText());
        Assert.NotEmpty(_env.Log.Errors);
        Assert.All(_env.Log.Messages, m => Assert.True(m.Length < 400, $"{why}: a log line of {m.Length} characters"));
        // These are the filler characters of the three cases. A run one longer than ExcerptLength
        // would show that more of the file was quoted than the limit allows.
        foreach (char filler in "kv\u0007")
            Assert.All(_env.Log.Messages, m => Assert.DoesNotContain(new string(filler, SaveDataUtil.ExcerptLength + 1), m, StringComparison.Ordinal));
    }

    /// <summary>
    /// The count is the length of the whole text, while the quoted part stops after 40 characters:
    /// the last row counts 44, shows 40 and ends in an ellipsis. Quotes, tabs and non-ASCII letters
    /// each turn into one question mark, so the excerpt cannot break a log line.
    /// </summary>
    [Theory]
    [InlineData("", "0 characters, beginning \"\"")]
    [InlineData("{\"level\":\"x\"}", "13 characters, beginning \"{?level?:?x?}\"")]
    [InlineData("tab\there\u00e9", "9 characters, beginning \"tab?here?\"")]
    [InlineData("0123456789012345678901234567890123456789tail", "44 characters, beginning \"0123456789012345678901234567890123456789…\"")]
    public void A_description_of_a_file_is_short_and_printable(string text, string expected)
    {
        Assert.Equal(expected, SaveDataUtil.Describe(text));
    }

    [Fact]
    public void Text_is_written_as_utf8_without_mark_with_one_final_line_feed()
    {
        SaveDataUtil.Save("a/b/c.txt", "héllo");

        // Raw bytes are compared because ReadAllText would silently swallow a byte order mark. The
        // nested path also shows that Save creates missing folders.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo\n"), File.ReadAllBytes(_env.PathOf("a/b/c.txt")));
        // Load hands back the added line feed too, so a caller gets "héllo\n" for a saved "héllo".
        Assert.Equal("héllo\n", SaveDataUtil.Load("a/b/c.txt"));
        Assert.True(SaveDataUtil.Exists("a/b/c.txt"));
    }

    [Fact]
    public void Loading_a_missing_text_file_logs_the_full_path_in_japanese()
    {
        Assert.Null(SaveDataUtil.Load("nothing/here.txt"));
        // Comparing with a one-element list demands exactly one error, with the absolute path and
        // not the relative one passed in.
        Assert.Equal(["次のファイルが存在しません: " + _env.PathOf("nothing/here.txt")], _env.Log.Errors);
    }

    [Fact]
    public void Loading_a_missing_record_gives_null_without_a_log()
    {
        // The generic overload differs from the plain text one here: a missing record is an
        // expected case, so null is the whole answer.
        Assert.Null(SaveDataUtil.Load<UserData>("nothing/here.txt"));
        Assert.Empty(_env.Log.Lines);
    }

    [Fact]
    public void Delete_removes_a_file_and_ignores_a_missing_one()
    {
        SaveDataUtil.Save("d.txt", "x");
        SaveDataUtil.Delete("d.txt");
        // The second call meets no file and must return without throwing.
        SaveDataUtil.Delete("d.txt");

        Assert.False(SaveDataUtil.Exists("d.txt"));
    }

    [Fact]
    public void A_save_replaces_the_old_file_and_never_writes_into_it()
    {
        // The save file is a link to another file: rewriting it in place would change that file.
        string witness = _env.PathOf("witness.txt");
        File.WriteAllText(witness, "old\n");
        Directory.CreateDirectory(Path.GetDirectoryName(UserFile)!);
        File.CreateSymbolicLink(UserFile, witness);

        new UserData { coin = 3 }.Save();
        Assert.True(UserData.Flush());

        Assert.Equal("old\n", File.ReadAllText(witness));
        // A null LinkTarget means an ordinary file now stands at the path: the save took the place
        // of the link and did not follow it.
        Assert.Null(new FileInfo(UserFile).LinkTarget);
        Assert.StartsWith("{\"level\":1,\"coin\":3,", File.ReadAllText(UserFile));
        Assert.False(File.Exists(UserFile + SaveDataUtil.TempSuffix));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_removed_at_start_up_and_ignored()
    {
        WriteUserFile("{\"level\":5,\"coin\":1,\"weapons\":[1,1,1,1,1,1,1,1,1,1,1,1,1,1,1]}\n");
        // Half a record, as an interrupted write would leave it. If Load took it for the save,
        // level 5 would be lost.
        File.WriteAllText(UserFile + SaveDataUtil.TempSuffix, "{\"lev");

        var user = UserData.Load();

        Assert.Equal(5, user.level);
        // Checked before the flush, so the clean-up is tied to Load and not to a later save. It
        // must also be the only message.
        Assert.Equal(["[SaveDataUtil.RemoveStaleTemp] " + UserFile + SaveDataUtil.TempSuffix], _env.Log.Messages);
        Assert.True(UserData.Flush());
        Assert.False(File.Exists(UserFile + SaveDataUtil.TempSuffix));
    }

    /// <summary>Ways in which the disk refuses a save, each set up after the old file exists.</summary>
    public static TheoryData<string> Refusals()
    {
        // The list depends on the machine. /dev/full is a Linux device, and the read-only case is
        // added only where a probe shows that permissions really hold this process back.
        var data = new TheoryData<string> { "the temporary file cannot be created" };
        if (OperatingSystem.IsLinux()) data.Add("the disk is full");
        if (!OperatingSystem.IsWindows() && ChmodDeniesThisProcess()) data.Add("the folder is read-only");
        return data;
    }

    /// <summary>
    /// Read and execute stay set in both modes, so the files inside can still be opened and checked
    /// while new ones are refused. Windows has no Unix file modes, and there the call does nothing.
    /// </summary>
    private static void SetWritable(string folder, bool writable)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = UnixFileMode.UserRead | UnixFileMode.UserExecute;
        File.SetUnixFileMode(folder, writable ? mode | UnixFileMode.UserWrite : mode);
    }

    /// <summary>
    /// Tries a real write in a read-only folder, because a process running as root is not bound by
    /// permission bits and would see the save succeed. The folder has a random name, so parallel
    /// runs do not collide.
    /// </summary>
    private static bool ChmodDeniesThisProcess()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kiln-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            SetWritable(folder, false);
            try
            {
                File.WriteAllText(Path.Combine(folder, "probe"), "");
                return false;
            }
            catch (UnauthorizedAccessException)
            {
                return true;
            }
        }
        finally
        {
            // Write permission has to come back first, since entries cannot be removed from a
            // read-only folder.
            SetWritable(folder, true);
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each case stops the save at another point. A directory at the temporary path blocks opening
    /// it, a link to /dev/full opens but fails once data is written, and a read-only folder refuses
    /// the new entry. Call it after the old file is written, as the last case would block that as
    /// well.
    /// </summary>
    private void Refuse(string how)
    {
        string temp = UserFile + SaveDataUtil.TempSuffix;
        switch (how)
        {
            case "the temporary file cannot be created":
                Directory.CreateDirectory(temp);
                break;
            case "the disk is full":
                File.CreateSymbolicLink(temp, "/dev/full");
                break;
            case "the folder is read-only":
                SetWritable(Path.GetDirectoryName(UserFile)!, false);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_save_is_logged_and_leaves_the_old_file_intact(string how)
    {
        const string old = "{\"level\":4,\"coin\":9,\"weapons\":[1,1,1,1,1,1,1,1,1,1,1,1,1,1,1]}\n";
        WriteUserFile(old);
        Refuse(how);
        try
        {
            new UserData { level = 5 }.Save();
            // Flush returns true even though the save was refused: it tells that no work is
            // pending, not that the data reached the disk. The logged error is the sign of
            // failure.
            Assert.True(UserData.Flush());

            Assert.Equal(old, File.ReadAllText(UserFile));
            Assert.Single(_env.Log.Errors, e => e.StartsWith("[SaveDataUtil.Save] " + UserFile, StringComparison.Ordinal));
        }
        finally
        {
            // Runs even when an assertion fails, so the folder's contents can be deleted again
            // afterwards.
            if (how == "the folder is read-only")
                SetWritable(Path.GetDirectoryName(UserFile)!, true);
        }
    }

    [Fact]
    public void The_debug_record_has_its_own_file_with_its_defaults()
    {
        new DebugData().Save();

        // Read without a flush: unlike the user record, this one must be on disk when Save
        // returns.
        Assert.Equal("{\"header\":false,\"retry\":true}\n", File.ReadAllText(_env.PathOf("SaveData/DebugData/debug_data.txt")));
    }

    /// <summary>
    /// A null file means none is written. A missing file and a cut-off one both give the defaults,
    /// header false and retry true.
    /// </summary>
    [Theory]
    [InlineData(null, false, true)]
    [InlineData("{\"header\":true,\"retry\":false}", true, false)]
    [InlineData("{\"retry\":", false, true)]
    public void The_debug_record_loads_from_its_file_or_fresh(string? file, bool header, bool retry)
    {
        if (file != null) SaveDataUtil.Save(DebugData.SavePath, file);

        var debug = DebugData.Load();

        Assert.Equal((header, retry), (debug.header, debug.retry));
    }

    [Fact]
    public void Start_up_fills_the_registry_with_fresh_records_and_never_reads_the_debug_file()
    {
        // Both values are the opposite of the defaults, so reading this file at start-up would
        // show in Data.debug.
        SaveDataUtil.Save(DebugData.SavePath, "{\"header\":true,\"retry\":false}");
        WriteUserFile("{\"level\":3,\"coin\":8,\"weapons\":[1,1,1,1,1,1,1,1,1,1,1,1,1,1,1]}");

        Data.Initialize();

        Assert.Equal((3, 8), (Data.user.level, Data.user.coin));
        Assert.Equal((false, true), (Data.debug.header, Data.debug.retry));
        Assert.False(Data.game.initialized);
        Assert.Null(Data.game.noise);
        Assert.False(Data.input.pointerDown);
        Assert.True(Data.level is null);
        // Seven names for the slot values 0 to 6. The first is blank because 0 marks an empty
        // slot.
        Assert.Equal(["", "Revolver", "Double Barrel", "Tech9", "Shotgun", "AK-47", "Minigun"], Data.master.weapons);
    }

    [Fact]
    public void The_noise_profile_is_loaded_with_the_game_record()
    {
        var profile = Kiln.CameraRig.NoiseProfile.CreateSixDShake();
        // The registration must come before the GameData is built, since its construction looks
        // the profile up. Assert.Same demands this very instance, not an equal one.
        Resources.Register("Noise/6D Shake", () => profile);

        Assert.Same(profile, new GameData().noise);
    }

    [Theory]
    [InlineData(true, 8)]
    [InlineData(false, 7)]
    public void Clearing_raises_the_level_and_failing_keeps_it_and_both_save(bool clear, int level)
    {
        var user = new UserData { level = 7, coin = 12 };

        if (clear) user.ClearLevel();
        else user.FailLevel();

        Assert.Equal(level, user.level);
        // No Save is called here, so the text proves that ClearLevel and FailLevel each request
        // one themselves.
        Assert.StartsWith($"{{\"level\":{level},\"coin\":12,", SavedText());
    }

    /// <summary>
    /// A plain increment of int.MaxValue would wrap to a negative level, which the next load would
    /// repair to 1 and so wipe out the progress.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void Raising_the_level_stops_at_the_largest_number(int before, int after)
    {
        var user = new UserData { level = before };

        user.RaiseLevel();

        Assert.Equal(after, user.level);
    }

    /// <summary>
    /// The sum is held to both ends: int.MaxValue - 5 plus 10 would overflow and stays at
    /// int.MaxValue, while 50 - 100 = -50 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 10)]
    [InlineData(int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(int.MaxValue, 10, int.MaxValue)]
    [InlineData(50, -100, 0)]
    public void Adding_coins_stays_between_0_and_the_largest_number(int before, int amount, int after)
    {
        var user = new UserData { coin = before };

        user.AddCoins(amount);

        Assert.Equal(after, user.coin);
    }
}
