using Kiln;

/// <summary>The game's colours, so that guns, icons and the course share one look.</summary>
public static class Palette
{
    public static readonly Color Steel = Color.FromHex(0x8D99A6);
    public static readonly Color DarkSteel = Color.FromHex(0x4A5561);
    public static readonly Color Wood = Color.FromHex(0x8A5A33);
    public static readonly Color Blue = Color.FromHex(0x3F7FD9);
    public static readonly Color Red = Color.FromHex(0xD64541);
    public static readonly Color Green = Color.FromHex(0x4E9F3D);
    public static readonly Color Yellow = Color.FromHex(0xF2C12E);
    public static readonly Color Black = Color.FromHex(0x2B2D33);

    public static readonly Color[] BlockColors =
    [
        Color.FromHex(0xF28C28), Color.FromHex(0xE94F64), Color.FromHex(0x43AA8B),
        Color.FromHex(0x577590), Color.FromHex(0xF9C74F), Color.FromHex(0x9B5DE5),
    ];

    public static readonly Color Cube = Color.FromHex(0x7FDBFF);
    public static readonly Color Enemy = Color.FromHex(0xE63946);
}
