using System.Text;
using System.Text.Json;
using Kiln;

/// <summary>
/// Whole-file text and JSON records under the data folder. Paths are relative to
/// <see cref="dataPath"/> and use "/" between components. Files are UTF-8 without a byte-order
/// mark: the text followed by one line feed.
/// <para>
/// A save never rewrites the old file in place (<see cref="DurableFile.Replace"/>): the text goes to
/// "&lt;file&gt;.tmp" in the same folder, is flushed to disk, replaces the old file in one rename, and
/// the folder is flushed after it. A save that fails (disk full, folder not writable) is logged as an
/// error and leaves the old file as it was.
/// </para>
/// <para>
/// Nothing of a file's contents goes into the log but a short excerpt (<see cref="Describe"/>): a
/// broken file can be any size and hold anything.
/// </para>
/// </summary>
public static class SaveDataUtil
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Suffix of the temporary file a save writes before it replaces the real one.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Suffix of the copy kept of a file that could not be used as it was.</summary>
    public const string BrokenSuffix = ".broken";

    /// <summary>Characters of a file's beginning that a log line may quote.</summary>
    public const int ExcerptLength = 40;

    /// <summary>The file operations that can fail for reasons outside the game; tests put failing ones in.</summary>
    internal static SaveStorage Storage { get; set; } = SaveStorage.Real;

    /// <summary>The data folder.</summary>
    public static string dataPath => Application.PersistentDataPath;

    /// <summary>The full path of <paramref name="path"/> under the data folder.</summary>
    public static string FullPath(string path) => Path.Combine(dataPath, path);

    /// <summary>Whether a file exists at <paramref name="path"/>.</summary>
    public static bool Exists(string path) => File.Exists(FullPath(path));

    /// <summary>Writes <paramref name="text"/> and a line feed to <paramref name="path"/>, creating missing folders.</summary>
    public static void Save(string path, string text)
    {
        string full = FullPath(path);
        try
        {
            if (!File.Exists(full)) CreateFolders(path);
            DurableFile.Replace(full, full + TempSuffix, Path.GetDirectoryName(full)!, Utf8.GetBytes(text + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[SaveDataUtil.Save] {full} {e.Message}");
        }
    }

    /// <summary>Creates the folders of <paramref name="path"/> below the data folder, one component at a time.</summary>
    private static void CreateFolders(string path)
    {
        string[] parts = path.Split('/');
        string folder = dataPath;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            folder = Path.Combine(folder, parts[i]);
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        }
    }

    /// <summary>The whole text of the file at <paramref name="path"/>, or null with an error log when it does not exist.</summary>
    public static string? Load(string path)
    {
        string full = FullPath(path);
        if (File.Exists(full)) return File.ReadAllText(full, Utf8);
        Log.Error("次のファイルが存在しません: " + full);
        return null;
    }

    /// <summary>What <see cref="Read"/> found at a path.</summary>
    public enum ReadResult
    {
        /// <summary>Nothing is there.</summary>
        Missing,

        /// <summary>A file, read whole.</summary>
        Read,

        /// <summary>Something is there that could not be read as a file (a folder, no permission, an I/O error).</summary>
        Unreadable,
    }

    /// <summary>
    /// Reads the file at <paramref name="path"/> whole without throwing: <paramref name="text"/> holds
    /// it when the result is <see cref="ReadResult.Read"/>, <paramref name="reason"/> a short
    /// description of the failure when it is <see cref="ReadResult.Unreadable"/>.
    /// </summary>
    public static ReadResult Read(string path, out string text, out string reason)
    {
        string full = FullPath(path);
        text = "";
        reason = "";
        if (!Path.Exists(full)) return ReadResult.Missing;
        if (Directory.Exists(full))
        {
            reason = "a folder is in its place";
            return ReadResult.Unreadable;
        }
        try
        {
            text = Storage.ReadAllText(full);
            return ReadResult.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = $"{e.GetType().Name}: {Clip(e.Message, 200)}";
            return ReadResult.Unreadable;
        }
    }

    /// <summary>Writes <paramref name="data"/> as one line of compact JSON (public fields in declaration order).</summary>
    public static void Save<T>(string path, T data) => Save(path, JsonRecord.Serialize(data));

    /// <summary>
    /// The record parsed from the file at <paramref name="path"/>: null without a log when the file
    /// does not exist, null with an error log when its text is not a record of <typeparamref name="T"/>.
    /// </summary>
    public static T? Load<T>(string path) where T : class, new()
    {
        if (!Exists(path)) return null;
        string? text = Load(path);
        if (text == null) return null;
        return Parse<T>(text, FullPath(path));
    }

    /// <summary>
    /// The record of <paramref name="text"/>, read from the file <paramref name="full"/>; null with an
    /// error log when it is not a record of <typeparamref name="T"/>. The log names the error and
    /// where it lies, never the parser's message, which can quote the text at any length.
    /// </summary>
    public static T? Parse<T>(string text, string full) where T : class, new()
    {
        try
        {
            return JsonRecord.Deserialize<T>(text);
        }
        catch (Exception e)
        {
            string where = e is JsonException { LineNumber: { } line, BytePositionInLine: { } column }
                ? $" at line {line + 1}, byte {column + 1}"
                : "";
            Log.Error($"[SaveDataUtil.Load] {full} is not a record: {e.GetType().Name}{where}; {Describe(text)}");
            return null;
        }
    }

    /// <summary>A short, printable description of a file's text: its length and an excerpt of its beginning.</summary>
    public static string Describe(string text)
    {
        var excerpt = new StringBuilder(ExcerptLength + 8);
        int n = Math.Min(text.Length, ExcerptLength);
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            excerpt.Append(c is >= ' ' and <= '~' and not '"' and not '\\' ? c : '?');
        }
        if (text.Length > n) excerpt.Append('…');
        return $"{text.Length} characters, beginning \"{excerpt}\"";
    }

    private static string Clip(string message, int length) => message.Length <= length ? message : message[..length] + "…";

    /// <summary>Deletes the file at <paramref name="path"/> if there is one.</summary>
    public static void Delete(string path)
    {
        string full = FullPath(path);
        if (File.Exists(full)) File.Delete(full);
    }

    /// <summary>Deletes a temporary file a save left beside <paramref name="path"/> when it was cut short.</summary>
    public static void RemoveStaleTemp(string path)
    {
        string temp = FullPath(path) + TempSuffix;
        if (!File.Exists(temp)) return;
        DurableFile.DeleteQuietly(temp);
        Log.Info($"[SaveDataUtil.RemoveStaleTemp] {temp}");
    }

    /// <summary>
    /// Moves whatever is at <paramref name="path"/> to the same path with <see cref="BrokenSuffix"/>
    /// (replacing an older copy), so that a file about to be replaced is not lost unseen. A move reads
    /// nothing, so it keeps also a file that cannot be read. False, with an error log, when the move
    /// failed: the file is then still where it was.
    /// </summary>
    public static bool KeepAside(string path)
    {
        string full = FullPath(path);
        string aside = full + BrokenSuffix;
        try
        {
            Storage.Move(full, aside);
            Log.Error($"[SaveDataUtil.KeepAside] {full} -> {aside}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[SaveDataUtil.KeepAside] {full} cannot be moved aside: {e.GetType().Name}: {Clip(e.Message, 200)}");
            return false;
        }
    }

    /// <summary>
    /// Writes <paramref name="text"/>, the whole text of the file at <paramref name="path"/>, to the
    /// same path with <see cref="BrokenSuffix"/> (replacing an older copy), leaving the file itself
    /// where it is. False, with an error log, when the copy could not be written.
    /// </summary>
    public static bool CopyAside(string path, string text)
    {
        string full = FullPath(path);
        string aside = full + BrokenSuffix;
        try
        {
            DurableFile.Replace(aside, aside + TempSuffix, Path.GetDirectoryName(aside)!, Utf8.GetBytes(text));
            Log.Error($"[SaveDataUtil.CopyAside] {full} -> {aside}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[SaveDataUtil.CopyAside] {aside} cannot be written: {e.GetType().Name}: {Clip(e.Message, 200)}");
            return false;
        }
    }
}

/// <summary>
/// The file operations of the save layer that the player's machine can refuse (permissions, a
/// failing disk). The real ones go straight to the file system.
/// </summary>
internal class SaveStorage
{
    public static readonly SaveStorage Real = new();

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The whole text of a file.</summary>
    public virtual string ReadAllText(string full) => File.ReadAllText(full, Utf8);

    /// <summary>Moves a file (or a folder) to another name in the same folder, replacing a file there.</summary>
    public virtual void Move(string from, string to)
    {
        if (Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to, overwrite: true);
    }
}
