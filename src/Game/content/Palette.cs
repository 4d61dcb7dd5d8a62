/*
 * Holds fixed colours as static data, built once when the class is initialised and read directly
 * by other code. Single colours come first, then two six-entry tables for blocks, then four level
 * themes that bundle sky, ground, track, light and scenery colours with a sun strength and a list
 * of props. Nothing is computed from anything else here, so a colour that appears in two places
 * has to be changed in both.
 */
using Kiln;

/// <summary>The game's colours, so that guns, icons and the course share one look.</summary>
public static class Palette
{
    /// <summary>
    /// The hex value packs red, green and blue from the high byte to the low one: 0x8D99A6 is red
    /// 141, green 153, blue 166.
    /// </summary>
    public static readonly Color Steel = Color.FromHex(0x8D99A6);
    public static readonly Color DarkSteel = Color.FromHex(0x4A5561);
    /// <summary>
    /// The ragdoll's gallows use their own brown from RagdollContent, so a change here leaves them
    /// as they are.
    /// </summary>
    public static readonly Color Wood = Color.FromHex(0x8A5A33);
    public static readonly Color Blue = Color.FromHex(0x3F7FD9);
    public static readonly Color Red = Color.FromHex(0xD64541);
    public static readonly Color Green = Color.FromHex(0x4E9F3D);
    public static readonly Color Yellow = Color.FromHex(0xF2C12E);
    public static readonly Color Black = Color.FromHex(0x2B2D33);

    /// <summary>
    /// Unlike BlockSteps, the order here does not stand for hit points. Two entries, 0xF28C28 and
    /// 0xE94F64, occur in both tables as separate literals. Readonly fixes only the array
    /// reference: writing to an element would change it for all readers.
    /// </summary>
    public static readonly Color[] BlockColors =
    [
        Color.FromHex(0xF28C28), Color.FromHex(0xE94F64), Color.FromHex(0x43AA8B),
        Color.FromHex(0x577590), Color.FromHex(0xF9C74F), Color.FromHex(0x9B5DE5),
    ];

    /// <summary>Block colours by remaining hit points, weakest first (see <see cref="BlockShade.Steps"/>).</summary>
    public static readonly Color[] BlockSteps =
    [
        Color.FromHex(0xF9D14F), Color.FromHex(0xF28C28), Color.FromHex(0xE94F64),
        Color.FromHex(0xA45DE5), Color.FromHex(0x4F7BC0), Color.FromHex(0x34466E),
    ];

    public static readonly Color Cube = Color.FromHex(0x7FDBFF);
    /// <summary>
    /// Kept apart from Red, a slightly different shade, so either can be tuned alone.
    /// </summary>
    public static readonly Color Enemy = Color.FromHex(0xE63946);

    /// <summary>
    /// Shortens the theme tables below; being a method, it can be called from the static
    /// initialisers whatever their order.
    /// </summary>
    private static Color C(uint rgb) => Color.FromHex(rgb);

    /// <summary>Green fields under a blue sky.</summary>
    public static readonly LevelTheme Meadow = new("Meadow",
        SkyTop: C(0x3F8FE0), Horizon: C(0xD4ECF7), GroundA: C(0x64A24F), GroundB: C(0x5E9A4A),
        Track: C(0x5E6573), Kerb: C(0xE2463F), Marking: C(0xF4F1E6),
        Sun: C(0xFFF4DE), SunIntensity: 1.0f, Ambient: C(0x6E7C94),
        Foliage: C(0x3F9A45), Trunk: C(0x7A5230), Stone: C(0x9AA1A8), Hill: C(0x8DBF8A),
        Props: [PropKind.Tree, PropKind.Tree, PropKind.Rock, PropKind.Pine]);

    /// <summary>Warm sand, mesas and cacti.</summary>
    public static readonly LevelTheme Desert = new("Desert",
        SkyTop: C(0x2F86D1), Horizon: C(0xF7E2BE), GroundA: C(0xCFA968), GroundB: C(0xC7A061),
        Track: C(0x8A6A4A), Kerb: C(0xF08A24), Marking: C(0xFFF3D6),
        Sun: C(0xFFE7C2), SunIntensity: 1.05f, Ambient: C(0x80705F),
        Foliage: C(0x4E9A49), Trunk: C(0x7A5230), Stone: C(0xC27F4C), Hill: C(0xD49A68),
        Props: [PropKind.Cactus, PropKind.Cactus, PropKind.Rock]);

    /// <summary>Snowfields and pines in a cold light.</summary>
    public static readonly LevelTheme Snow = new("Snow",
        SkyTop: C(0x5F86C6), Horizon: C(0xE8EFF8), GroundA: C(0xC4D0E0), GroundB: C(0xBCC8DA),
        Track: C(0x6F7F99), Kerb: C(0x3C82D8), Marking: C(0xFFFFFF),
        Sun: C(0xF2F6FF), SunIntensity: 0.95f, Ambient: C(0x7686A3),
        Foliage: C(0x2E6A55), Trunk: C(0x6A4A30), Stone: C(0xAEB9CB), Hill: C(0xC9D6E8),
        Props: [PropKind.Pine, PropKind.Pine, PropKind.Rock]);

    /// <summary>A violet dusk with glowing crystals and lamps.</summary>
    public static readonly LevelTheme Dusk = new("Dusk",
        SkyTop: C(0x2A2C66), Horizon: C(0xF3A27C), GroundA: C(0x5E4D7A), GroundB: C(0x584872),
        Track: C(0x3A3452), Kerb: C(0xFFC94D), Marking: C(0xFFD88A),
        Sun: C(0xFFD0A8), SunIntensity: 0.95f, Ambient: C(0x6A5E86),
        Foliage: C(0x6FD6CF), Trunk: C(0x4A3A5A), Stone: C(0x574B70), Hill: C(0x8A6A9A),
        Props: [PropKind.Crystal, PropKind.Lamp, PropKind.Rock]);
}
