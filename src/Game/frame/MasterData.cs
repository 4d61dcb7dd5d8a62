/// <summary>Fixed game tables.</summary>
public sealed class MasterData
{
    /// <summary>
    /// Weapon names by weapon number; index 0, the empty name, is the empty slot. The names are
    /// also the resource names of the guns and their shelf pictures.
    /// </summary>
    public List<string> weapons = ["", "Revolver", "Double Barrel", "Tech9", "Shotgun", "AK-47", "Minigun"];
}
