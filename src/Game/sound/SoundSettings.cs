using Kiln;

/// <summary>
/// The player's sound choice, kept in a small file of its own beside the save ("settings.txt",
/// one line of JSON), so the save file's format never changes for it. A missing or broken file
/// means sound on.
/// </summary>
public class SoundSettings
{
    public const string Path = "GitIgnore/SaveData/settings.txt";

    public bool muted;

    public static SoundSettings Load()
    {
        try
        {
            if (!SaveDataUtil.Exists(Path)) return new SoundSettings();
            string? text = SaveDataUtil.Load(Path);
            if (string.IsNullOrWhiteSpace(text)) return new SoundSettings();
            return JsonRecord.Deserialize<SoundSettings>(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or FormatException)
        {
            Log.Info($"[SoundSettings.Load] the settings could not be read ({e.GetType().Name}); sound stays on");
            return new SoundSettings();
        }
    }

    public void Save() => SaveDataUtil.Save(Path, this);
}
