/// <summary>
/// The player's progress, stored as one line of JSON in <see cref="SavePath"/> and rewritten in
/// full at every change.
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

    /// <summary>
    /// The record from the save file, or a fresh one when the file is missing or broken (a broken
    /// file is first kept aside), repaired so that the level is at least 1 and the shelf holds at
    /// least 15 slot values from 0 to 6, and written back at once.
    /// </summary>
    public static UserData Load()
    {
        var r = SaveDataUtil.Load<UserData>(SavePath);
        if (r == null)
        {
            if (SaveDataUtil.Exists(SavePath)) SaveDataUtil.KeepAside(SavePath);
            r = new UserData();
        }
        r.Repair();
        r.Save();
        return r;
    }

    private void Repair()
    {
        if (level <= 0) level = 1;
        var source = weapons ?? new UserData().weapons;
        int top = Data.master.weapons.Count - 1;
        var repaired = new List<int>(Math.Max(source.Count, SlotCount));
        foreach (int v in source) repaired.Add(Math.Clamp(v, 0, top));
        while (repaired.Count < SlotCount) repaired.Add(0);
        weapons = repaired;
    }

    /// <summary>Writes the record to its save file.</summary>
    public void Save() => SaveDataUtil.Save(SavePath, this);

    public void StartLevel() { }

    /// <summary>Raises the level number and saves.</summary>
    public void ClearLevel()
    {
        level++;
        Save();
    }

    /// <summary>Saves without changing the level number.</summary>
    public void FailLevel() => Save();
}
