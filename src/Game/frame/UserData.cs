using System.Buffers;
using System.Text.Json;
using Kiln;

/// <summary>
/// The player's progress, stored as one line of JSON in <see cref="SavePath"/> and rewritten in
/// full at every change.
/// <para>
/// <see cref="Save"/> only notes the change. Once per frame the main manager calls
/// <see cref="WritePending"/>, which turns the newest changed record into its JSON, on the frame's
/// thread and into a buffer kept for it, and hands the bytes to a background writer that replaces
/// the file durably (<see cref="DurableFile.Replace"/>). So a frame writes at most once however many
/// changes it makes, the frame never waits for the disk, and the file is always a whole record,
/// the old one or the new one, at most a frame and one write behind the game. The engine's
/// shutdown (<see cref="Application.Quitting"/>) and <see cref="Flush"/> wait for the writer.
/// </para>
/// </summary>
public sealed class UserData
{
    /// <summary>Where the record lives, relative to the data folder.</summary>
    public const string SavePath = "GitIgnore/SaveData/user_data.txt";

    /// <summary>Number of weapon slots on the shelf.</summary>
    public const int SlotCount = 15;

    /// <summary>One-based number of the level being played.</summary>
    public int level = 1;

    /// <summary>Coins owned.</summary>
    public int coin;

    /// <summary>The shelf in slot order: 0 an empty slot, 1 to 6 an index of <see cref="MasterData.weapons"/>.</summary>
    public List<int> weapons = Enumerable.Repeat(5, SlotCount).ToList();

    /// <summary>How long a flush waits for the disk at most.</summary>
    private static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(10);

    private static readonly JsonEncodedText LevelKey = JsonEncodedText.Encode("level");
    private static readonly JsonEncodedText CoinKey = JsonEncodedText.Encode("coin");
    private static readonly JsonEncodedText WeaponsKey = JsonEncodedText.Encode("weapons");

    private static readonly LatestFileWriter Writer = new("Save writer");
    private static readonly ArrayBufferWriter<byte> Text = new(256);
    private static readonly Utf8JsonWriter Json = new(Text);
    private static readonly List<string> Failures = [];

    private static UserData? _changed;
    private static LatestFileWriter.Target _changedTarget;
    private static LatestFileWriter.Target _target;
    private static string? _targetFolder;
    private static bool _savingOff;

    static UserData() => Application.Quitting += FlushOnQuit;

    /// <summary>
    /// Whether this run saves the record. False when a save file was found that could neither be
    /// read nor moved aside: the game then plays on from a fresh record in memory and never writes
    /// over that file.
    /// </summary>
    public static bool SavingOn => !_savingOff;

    /// <summary>Shown in the window while saving is off.</summary>
    public const string NotSavedNotice = "Progress cannot be saved: the save file can be neither read nor kept aside";

    /// <summary>The background writer of the save file, for measures.</summary>
    internal static LatestFileWriter SaveWriter => Writer;

    /// <summary>
    /// The record from the save file, or a fresh one, repaired into a record the game can hold, and
    /// written back at once. Before it reads, it waits for the writes of an earlier start and removes
    /// a temporary file that a cut-short save left.
    /// <list type="bullet">
    /// <item>No file: a fresh record.</item>
    /// <item>A file that cannot be read (permissions, an I/O error, a folder in its place), that is
    /// not a record, or that holds none of the keys "level", "coin", "weapons": it is moved aside to
    /// the ".broken" name and the game starts from a fresh record.</item>
    /// <item>A record: the level is at least 1, the coins at least 0, every slot value from 0 to 6,
    /// and the shelf exactly <see cref="SlotCount"/> slots (missing ones empty). When slots beyond the
    /// shelf are left out, the whole file is first copied to the ".broken" name.</item>
    /// </list>
    /// Where the file could not be kept aside, saving is off for the run (<see cref="SavingOn"/>).
    /// </summary>
    public static UserData Load()
    {
        Flush();
        _changed = null;
        _savingOff = false;
        SaveDataUtil.RemoveStaleTemp(SavePath);

        string full = SaveDataUtil.FullPath(SavePath);
        UserData? r = null;
        bool kept = true;
        switch (SaveDataUtil.Read(SavePath, out string text, out string reason))
        {
            case SaveDataUtil.ReadResult.Unreadable:
                Log.Error($"[UserData.Load] {full} cannot be read ({reason}); the game starts from a fresh record");
                kept = SaveDataUtil.KeepAside(SavePath);
                break;
            case SaveDataUtil.ReadResult.Read:
                r = SaveDataUtil.Parse<UserData>(text, full);
                if (r != null && !HoldsAKnownKey(text))
                {
                    Log.Error($"[UserData.Load] {full} holds none of the keys \"level\", \"coin\", \"weapons\"; {SaveDataUtil.Describe(text)}");
                    r = null;
                }
                if (r == null)
                {
                    kept = SaveDataUtil.KeepAside(SavePath);
                    break;
                }
                int dropped = r.Repair();
                if (dropped > 0)
                {
                    Log.Error($"[UserData.Load] {full} holds {dropped} slots beyond the shelf's {SlotCount}; they are left out");
                    kept = SaveDataUtil.CopyAside(SavePath, text);
                }
                break;
        }
        if (!kept)
        {
            _savingOff = true;
            Log.Error($"[UserData.Load] {full} is left as it is: progress is kept in memory only and not saved in this run");
            Application.Notice = NotSavedNotice;
        }
        r ??= new UserData();
        r.Save();
        WritePending();
        return r;
    }

    /// <summary>Whether the JSON object of <paramref name="text"/> has one of the record's keys.</summary>
    private static bool HoldsAKnownKey(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var property in document.RootElement.EnumerateObject())
                if (property.NameEquals("level") || property.NameEquals("coin") || property.NameEquals("weapons"))
                    return true;
            return false;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Makes the record one the game can hold; the number of slot values beyond the shelf left out.</summary>
    private int Repair()
    {
        if (level <= 0) level = 1;
        if (coin < 0) coin = 0;
        var source = weapons ?? new UserData().weapons;
        int top = Data.master.weapons.Count - 1;
        var repaired = new List<int>(SlotCount);
        for (int i = 0; i < SlotCount; i++) repaired.Add(i < source.Count ? Math.Clamp(source[i], 0, top) : 0);
        weapons = repaired;
        return Math.Max(0, source.Count - SlotCount);
    }

    /// <summary>Notes the record as changed: the frame's one write takes it (<see cref="WritePending"/>).</summary>
    public void Save()
    {
        if (_savingOff) return;
        _changed = this;
        _changedTarget = CurrentTarget();
    }

    /// <summary>The save file's paths under the current data folder, made again only when the folder changes.</summary>
    private static LatestFileWriter.Target CurrentTarget()
    {
        string folder = Application.PersistentDataPath;
        if (!ReferenceEquals(folder, _targetFolder))
        {
            string full = Path.Combine(folder, SavePath);
            _target = new LatestFileWriter.Target(full, full + SaveDataUtil.TempSuffix, Path.GetDirectoryName(full)!);
            _targetFolder = folder;
        }
        return _target;
    }

    /// <summary>
    /// The frame's one write: hands the newest changed record, as its JSON text and a line feed, to
    /// the background writer, and logs the writes that failed since the last call. Allocates nothing
    /// once the buffers have grown to the record's size.
    /// </summary>
    public static void WritePending()
    {
        ReportFailures();
        // The frame's thread is the only caller but for the process's exit, which may come from a
        // signal while a frame runs: the lock keeps the shared buffer whole.
        lock (Text)
        {
            var record = _changed;
            if (record == null) return;
            _changed = null;
            Text.ResetWrittenCount();
            record.WriteJson();
            Writer.Submit(_changedTarget, Text.WrittenSpan);
        }
    }

    /// <summary>
    /// Writes any noted change and waits until the file holds it (at most a few seconds); false when
    /// the disk did not answer in time. Failed writes are logged before it returns.
    /// </summary>
    public static bool Flush()
    {
        WritePending();
        bool done = Writer.Flush(FlushTimeout);
        ReportFailures();
        return done;
    }

    private static void FlushOnQuit() => Flush();

    private static void ReportFailures()
    {
        lock (Failures)
        {
            if (!Writer.TakeFailures(Failures)) return;
            foreach (string failure in Failures) Log.Error("[SaveDataUtil.Save] " + failure);
            Failures.Clear();
        }
    }

    /// <summary>The record's JSON, exactly as <see cref="JsonRecord.Serialize"/> writes it, and a line feed, into <see cref="Text"/>.</summary>
    private void WriteJson()
    {
        Json.Reset(Text);
        Json.WriteStartObject();
        Json.WriteNumber(LevelKey, level);
        Json.WriteNumber(CoinKey, coin);
        if (weapons == null)
        {
            Json.WriteNull(WeaponsKey);
        }
        else
        {
            Json.WriteStartArray(WeaponsKey);
            foreach (int w in weapons) Json.WriteNumberValue(w);
            Json.WriteEndArray();
        }
        Json.WriteEndObject();
        Json.Flush();
        Text.GetSpan(1)[0] = (byte)'\n';
        Text.Advance(1);
    }

    public void StartLevel() { }

    /// <summary>Raises the level number by 1, up to the largest there is.</summary>
    public void RaiseLevel()
    {
        if (level < int.MaxValue) level++;
    }

    /// <summary>Adds <paramref name="amount"/> coins; the count stays between 0 and the largest there is.</summary>
    public void AddCoins(int amount) => coin = (int)Math.Clamp((long)coin + amount, 0L, int.MaxValue);

    /// <summary>Raises the level number and saves.</summary>
    public void ClearLevel()
    {
        RaiseLevel();
        Save();
    }

    /// <summary>Saves without changing the level number.</summary>
    public void FailLevel() => Save();
}
