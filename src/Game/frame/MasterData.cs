/// <summary>Fixed game tables.</summary>
public sealed class MasterData
{
    /// <summary>
    /// The weapon names by weapon number; index 0, the empty name, is the empty slot. The names are
    /// also the resource names of the guns and of their shelf pictures, which the content builds in
    /// this order.
    /// </summary>
    public static readonly IReadOnlyList<string> WeaponNames = ["", "Revolver", "Double Barrel", "Tech9", "Shotgun", "AK-47", "Minigun"];

    /// <summary>The weapon names by weapon number (<see cref="WeaponNames"/>).</summary>
    public List<string> weapons = [.. WeaponNames];
}
