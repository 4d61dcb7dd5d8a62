using System.Text;
using Kiln;

/// <summary>
/// Whole-file text and JSON records under the data folder. Paths are relative to
/// <see cref="dataPath"/> and use "/" between components. Files are UTF-8 without a byte-order
/// mark: the text followed by one line feed.
/// <para>
/// A save never rewrites the old file in place: the text goes to "&lt;file&gt;.tmp" in the same
/// folder, is flushed to disk, and then replaces the old file in one rename. A save that fails
/// (disk full, folder not writable) is logged as an error and leaves the old file as it was.
/// </para>
/// </summary>
public static class SaveDataUtil
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Suffix of the temporary file a save writes before it replaces the real one.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Suffix of the copy kept of a file that could not be read as a record.</summary>
    public const string BrokenSuffix = ".broken";

    /// <summary>The data folder.</summary>
    public static string dataPath => Application.PersistentDataPath;

    private static string FullPath(string path) => Path.Combine(dataPath, path);

    /// <summary>Whether a file exists at <paramref name="path"/>.</summary>
    public static bool Exists(string path) => File.Exists(FullPath(path));

    /// <summary>Writes <paramref name="text"/> and a line feed to <paramref name="path"/>, creating missing folders.</summary>
    public static void Save(string path, string text)
    {
        string full = FullPath(path);
        string temp = full + TempSuffix;
        try
        {
            if (!File.Exists(full)) CreateFolders(path);
            // One write of the whole text: the stream needs no buffer of its own (it would cost 4 KB per save).
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(Utf8.GetBytes(text + "\n"));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[SaveDataUtil.Save] {full} {e.Message}");
            DeleteQuietly(temp);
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

    private static void DeleteQuietly(string file)
    {
        try
        {
            if (File.Exists(file)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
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
        try
        {
            return JsonRecord.Deserialize<T>(text);
        }
        catch (Exception e)
        {
            Log.Error($"{e.GetType().FullName}: {e.Message}");
            return null;
        }
    }

    /// <summary>Deletes the file at <paramref name="path"/> if there is one.</summary>
    public static void Delete(string path)
    {
        string full = FullPath(path);
        if (File.Exists(full)) File.Delete(full);
    }

    /// <summary>
    /// Copies the file at <paramref name="path"/> to the same path with <see cref="BrokenSuffix"/>
    /// (replacing an older copy), so that a file about to be replaced is not lost unseen.
    /// </summary>
    public static void KeepAside(string path)
    {
        string full = FullPath(path);
        string aside = full + BrokenSuffix;
        try
        {
            File.Copy(full, aside, overwrite: true);
            Log.Error($"[SaveDataUtil.KeepAside] {full} -> {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[SaveDataUtil.KeepAside] {full} {e.Message}");
        }
    }
}
