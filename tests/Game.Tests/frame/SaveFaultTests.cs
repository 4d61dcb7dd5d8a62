/*
 * Puts faults into SaveDataUtil.Storage, or folders in the way of its files, and checks what
 * start-up, play and shutdown then do with the save. The later tests leave the storage working and
 * cover extreme records, how often the writer runs, and what a save costs the frame thread. Saves
 * are handed over during a frame and written later, so tests call UserData.Flush before they read
 * the file or the write count, except where shutdown itself must do the writing.
 */
using System.Text;
using Kiln;

/// <summary>
/// Save files the player's machine refuses, through the game's real start-up: the game always
/// starts and plays, the player's bytes are kept, and nothing is written over a file that could not
/// be kept aside. Tests run as root, where permissions refuse nothing, so a failing read or move is
/// put in through the save layer's file operations, or made by a folder in the file's place.
/// </summary>
public sealed class SaveFaultTests : IDisposable
{
    private const string Player = "{\"level\":7,\"coin\":120,\"weapons\":[3,3,0,0,0,0,0,0,0,0,0,0,0,0,0]}";
    private const string Fresh = "{\"level\":1,\"coin\":0,\"weapons\":[5,5,5,5,5,5,5,5,5,5,5,5,5,5,5]}\n";

    private readonly FaultyStorage _storage = new();

    /// <summary>
    /// The storage is a static shared with the game, so it is swapped before any scene exists and
    /// put back in Dispose. Otherwise the faults would leak into later tests.
    /// </summary>
    public SaveFaultTests() => SaveDataUtil.Storage = _storage;

    public void Dispose() => SaveDataUtil.Storage = SaveStorage.Real;

    /// <summary>
    /// Passes everything through to the real file operations until a fault is set, so tests that
    /// set none run on the ordinary storage.
    /// </summary>
    private sealed class FaultyStorage : SaveStorage
    {
        public Exception? ReadFault;
        public Exception? MoveFault;

        public override string ReadAllText(string full) => ReadFault != null ? throw ReadFault : base.ReadAllText(full);

        public override void Move(string from, string to)
        {
            if (MoveFault != null) throw MoveFault;
            base.Move(from, to);
        }
    }

    /// <summary>A game started on a save file that a fault of <paramref name="how"/> makes unreadable, stepped into its first level.</summary>
    private GameScene StartUnreadable(string how)
    {
        switch (how)
        {
            case "an I/O error":
                _storage.ReadFault = new IOException("Input/output error");
                break;
            case "no permission":
                _storage.ReadFault = new UnauthorizedAccessException("Access to the path is denied.");
                break;
        }
        // Built without enabling, so that the save can be put in place before start-up reads it.
        var scene = new GameScene(enable: false);
        if (how == "a folder in its place")
        {
            Directory.CreateDirectory(scene.SavePath);
            File.WriteAllText(Path.Combine(scene.SavePath, "inside.txt"), Player);
        }
        else
        {
            scene.WriteSave(Player);
        }
        scene.Enable();
        scene.Step();
        return scene;
    }

    [Theory]
    [InlineData("an I/O error")]
    [InlineData("no permission")]
    [InlineData("a folder in its place")]
    public void An_unreadable_save_is_moved_aside_and_the_game_starts_afresh(string how)
    {
        using var scene = StartUnreadable(how);

        Assert.NotNull(scene.Current);
        Assert.Equal("Level_2(Clone)", scene.Current.Name);
        Assert.Equal(1, Data.user.level);
        Assert.Equal(Fresh, scene.SaveText);
        string aside = scene.SavePath + SaveDataUtil.BrokenSuffix;
        // For the folder case the whole folder is moved, so the player's bytes are looked for in
        // the file inside it.
        Assert.Equal(Player, how == "a folder in its place" ? File.ReadAllText(Path.Combine(aside, "inside.txt")) : File.ReadAllText(aside));
        Assert.Contains(scene.Log.Errors, e => e.StartsWith("[UserData.Load] " + scene.SavePath + " cannot be read (", StringComparison.Ordinal));
        // Once the old bytes are kept aside, writing to the save path is allowed again, and the
        // player gets no notice.
        Assert.True(UserData.SavingOn);
        Assert.Null(Application.Notice);

        scene.Tap();
        scene.Step();
        Assert.True(scene.Current.startBattle, "the game plays");
    }

    /// <summary>
    /// The first case is a valid save that a read fault hides. The other three can be read but are
    /// cut short, hold no known key, or carry 16 slots where the shelf has 15.
    /// </summary>
    public static TheoryData<string, string> Unmovable => new()
    {
        { "an unreadable file", Player },
        { "a broken file", "{\"level\":7,\"coin\":12" },
        { "a file with none of the keys", "{\"Level\":7}" },
        { "a file with slots beyond the shelf", "{\"level\":7,\"coin\":1,\"weapons\":[1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1]}" },
    };

    [Theory]
    [MemberData(nameof(Unmovable))]
    public void A_save_that_cannot_be_kept_aside_is_never_written_over_and_the_game_plays_in_memory(string what, string file)
    {
        if (what == "an unreadable file") _storage.ReadFault = new IOException("Input/output error");
        _storage.MoveFault = new IOException("Read-only file system");
        using var scene = new GameScene(saveText: file, enable: false);
        // For the oversized file the copy set aside is blocked as well, by a folder with the name
        // of that copy's temporary file.
        if (what == "a file with slots beyond the shelf")
            Directory.CreateDirectory(scene.SavePath + SaveDataUtil.BrokenSuffix + SaveDataUtil.TempSuffix);
        scene.Enable();
        scene.Step();

        Assert.False(UserData.SavingOn);
        Assert.Equal(UserData.NotSavedNotice, Application.Notice);
        Assert.Contains(scene.Log.Errors, e => e.Contains("not saved in this run", StringComparison.Ordinal));
        var level = scene.Current;
        scene.Keys(Key.F);
        scene.StepUntilReplaced(level);
        // Asks for a save on purpose while saving is off, to show that neither this nor the level
        // change reaches the file.
        Data.user.AddCoins(10);
        Data.user.Save();
        scene.Step();

        // The oversized file is still understood, so play goes on from its level 7 and one step
        // forward gives 8. The other files start afresh at 1 and reach 2.
        Assert.Equal(what == "a file with slots beyond the shelf" ? 8 : 2, Data.user.level);
        Assert.Equal(file, scene.SaveText);
        Assert.False(File.Exists(scene.SavePath + SaveDataUtil.TempSuffix));
    }

    [Fact]
    public void A_save_with_a_thousand_slots_starts_a_squad_of_the_shelf_s_fifteen()
    {
        string slots = string.Join(",", Enumerable.Repeat(6, 1000));
        using var scene = new GameScene(saveText: $"{{\"level\":1,\"coin\":0,\"weapons\":[{slots}]}}");
        scene.Step();

        Assert.Equal(Enumerable.Repeat(6, 15), Data.user.weapons);
        // Each slot holding 6 gives the squad four weapons, so the 15 kept slots make 60. The
        // surplus slots must not reach the squad, yet the full text has to survive in the file set
        // aside.
        Assert.Equal(4 * 15, scene.Current.player.weapons.Count);
        Assert.Equal($"{{\"level\":1,\"coin\":0,\"weapons\":[{slots}]}}", File.ReadAllText(scene.SavePath + SaveDataUtil.BrokenSuffix));
        Assert.Equal(15, JsonRecord.Deserialize<UserData>(scene.SaveText).weapons.Count);
    }

    [Fact]
    public void A_level_near_the_largest_number_stays_there_through_clears()
    {
        using var scene = new GameScene(saveText: $"{{\"level\":{int.MaxValue - 1},\"coin\":0,\"weapons\":[1,0,0,0,0,0,0,0,0,0,0,0,0,0,0]}}");
        scene.Step();

        // The first clear reaches int.MaxValue. The next two must leave it there, where an
        // unchecked increment would wrap to a negative level.
        for (int clear = 0; clear < 3; clear++)
        {
            var level = scene.Current;
            scene.Keys(Key.E);
            scene.StepUntilReplaced(level);
        }

        Assert.Equal(int.MaxValue, Data.user.level);
        Assert.StartsWith($"{{\"level\":{int.MaxValue},", scene.SaveText);
        Assert.Empty(scene.Log.Errors);
    }

    [Fact]
    public void A_frame_writes_the_save_at_most_once_however_many_changes_it_makes()
    {
        using var scene = new GameScene();
        scene.Step();
        // Gets the start-up save out of the way, so that it is not counted among the writes
        // measured below.
        Assert.True(UserData.Flush());
        var saver = new SceneObject("Saver").AddComponent<Saver>();
        long before = UserData.SaveWriter.Writes;

        // Fifty saves of one coin each fall into a single frame. They must lead to one write, and
        // that write must hold the total of 50.
        saver.savesPerFrame = 50;
        scene.Step();
        Assert.True(UserData.Flush());
        long afterBusyFrame = UserData.SaveWriter.Writes;
        saver.savesPerFrame = 0;
        // Five frames without a change must add no write at all.
        scene.Step(5);
        Assert.True(UserData.Flush());

        Assert.Equal(1, afterBusyFrame - before);
        Assert.Equal(afterBusyFrame, UserData.SaveWriter.Writes);
        Assert.Equal(50, JsonRecord.Deserialize<UserData>(scene.SaveText).coin);
    }

    private sealed class Saver : Component
    {
        public int savesPerFrame;

        protected override void Tick()
        {
            for (int i = 0; i < savesPerFrame; i++)
            {
                Data.user.AddCoins(1);
                Data.user.Save();
            }
        }
    }

    [Fact]
    public void A_change_not_yet_written_reaches_the_disk_when_the_engine_shuts_down()
    {
        using var scene = new GameScene();
        scene.Step();
        Data.user.AddCoins(77);
        Data.user.Save();

        // There is no Flush and no further frame, so shutting down the engine must itself write
        // the pending save before it returns.
        scene.Host.Engine.Dispose();

        Assert.Equal(77, JsonRecord.Deserialize<UserData>(File.ReadAllText(scene.SavePath)).coin);
    }

    public static TheoryData<string, UserData> Records => new()
    {
        { "fresh", new UserData() },
        { "extremes", new UserData { level = int.MaxValue, coin = int.MinValue, weapons = [0, 6, -1, int.MaxValue] } },
        { "no slot list", new UserData { level = 3, coin = 4, weapons = null! } },
        { "an empty slot list", new UserData { level = 3, coin = 4, weapons = [] } },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_frame_writes_the_same_text_as_the_record_layer(string why, UserData record)
    {
        using var env = new TestHost();

        record.Save();

        Assert.True(UserData.Flush());
        Assert.True(JsonRecord.Serialize(record) + "\n" == File.ReadAllText(env.PathOf(UserData.SavePath), Encoding.UTF8), why);
    }

    [Fact]
    public void Handing_a_save_to_the_writer_allocates_nothing_on_the_frame_thread()
    {
        using var env = new TestHost();
        var record = new UserData();
        // Warms up the save path, so that buffers and other first-use costs are not measured.
        for (int i = 0; i < 5; i++)
        {
            record.Save();
            UserData.WritePending();
        }
        Assert.True(UserData.Flush());

        // Counts this thread's allocations only. The coin value grows from one digit to five
        // during the loop, so a text buffer that had to grow here would show up.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            record.coin = i * 1000;
            record.Save();
            UserData.WritePending();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(UserData.Flush());
        // The last record handed over must be the one on disk: 99 * 1000 = 99000.
        Assert.StartsWith("{\"level\":1,\"coin\":99000,", File.ReadAllText(env.PathOf(UserData.SavePath)));
    }
}
