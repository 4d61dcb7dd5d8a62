/// <summary>Debug switches with a save file of their own, which the running game never reads or writes.</summary>
public sealed class DebugData
{
    /// <summary>Where the record lives, relative to the data folder.</summary>
    public const string SavePath = "SaveData/DebugData/debug_data.txt";

    public bool header;

    /// <summary>Whether the retry button is shown in an editor run.</summary>
    public bool retry = true;

    /// <summary>Writes the record to its save file.</summary>
    public void Save() => SaveDataUtil.Save(SavePath, this);

    /// <summary>The record from its save file, or a fresh one when the file is missing or unreadable.</summary>
    public static DebugData Load() => SaveDataUtil.Load<DebugData>(SavePath) ?? new DebugData();
}
