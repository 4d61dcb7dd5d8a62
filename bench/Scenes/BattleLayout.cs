using System.Numerics;

namespace Bench.Scenes;

/// <summary>
/// The heaviest battle as the bare baselines rebuild it: where the blocks stand, where the squad's
/// target and aim are at a given time, where pieces and enemies appear. Units are world units and
/// seconds; the world is left-handed, y up, the course runs along +x on the play plane z = 0.
/// </summary>
public static class BattleLayout
{
    /// <summary>Seconds of simulated time per frame.</summary>
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Seconds per physics step.</summary>
    public const float StepSeconds = 0.02f;

    /// <summary>Fixed steps a frame may run at most; a longer backlog is dropped.</summary>
    public const int MaximumStepsPerFrame = 5;

    public const int SlotCount = UserData.SlotCount;
    public const int GunsPerSlot = 4;
    public const int GunCount = SlotCount * GunsPerSlot;
    public const int BlockCount = 300;
    public const int EnemyCount = 30;
    /// <summary>Loose pieces at once: as many as the game's battle holds on average (its blocks break about five times a second, four pieces each, for 3.4 s).</summary>
    public const int PieceCount = 70;

    /// <summary>
    /// Frames between two shots of one gun: a Minigun (weapon 6) shakes for 0.1 s and pauses 0.4 / 6 s,
    /// which the game's runners, counting whole frames of 1/60 s, turn into a shot every 11 frames.
    /// Every shot is one ray cast when it is fired, so the squad casts 60 / 11 = 5.5 rays a frame.
    /// </summary>
    public const int ShotPeriodFrames = 11;

    /// <summary>Bullets on show at once: each stays 0.2 s, so about 70 of the squad's shots are visible in a frame.</summary>
    public const int LiveBullets = 70;

    /// <summary>Ray casts per frame on average: one per shot.</summary>
    public const float RaysPerFrame = (float)GunCount / ShotPeriodFrames;

    /// <summary>Length of a bullet's ray.</summary>
    public const float RayLength = 10f;

    /// <summary>Offset of a ray's origin from the muzzle along the barrel.</summary>
    public const float RayStartOffset = 0.1f;

    /// <summary>The squad's advance along +x, units per second.</summary>
    public const float SquadSpeed = 2.5f;

    /// <summary>The enemies' walk along -x, units per second.</summary>
    public const float EnemySpeed = 1f;

    /// <summary>Seconds from a piece's release to its removal (0.4 s of shrinking, then 3 s).</summary>
    public const float PieceLifetime = 3.4f;

    /// <summary>Full extents of a gun's body.</summary>
    public static readonly Vector3 GunSize = new(0.6f, 0.3f, 0.2f);

    /// <summary>Edge of a falling piece.</summary>
    public const float PieceEdge = 0.5f;

    /// <summary>Radius and cylinder length (along y) of an enemy's collider.</summary>
    public const float EnemyRadius = 0.3f, EnemyLength = 1.2f;

    /// <summary>
    /// The game's enemy carries a kinematic box on five of its bones (hips, chest, head, both upper
    /// legs), moved by its walk animation: each part's size and its centre above the figure's feet.
    /// </summary>
    public static readonly (Vector3 Size, Vector3 Centre)[] EnemyParts =
    [
        (new(0.34f, 0.3f, 0.22f), new(0f, 0.95f, 0f)),
        (new(0.4f, 0.42f, 0.24f), new(0f, 1.25f, 0f)),
        (new(0.26f, 0.28f, 0.26f), new(0f, 1.55f, 0f)),
        (new(0.14f, 0.45f, 0.14f), new(0f, 0.58f, -0.1f)),
        (new(0.14f, 0.45f, 0.14f), new(0f, 0.58f, 0.1f)),
    ];

    /// <summary>Seconds of one stride of the walk: the legs swing through ±25° over it.</summary>
    public const float StrideSeconds = 1f;

    /// <summary>Gains of the follower that pulls each gun to the squad's target.</summary>
    public const float Kp = 1f, Ki = 0.1f, Kd = 0.5f;

    /// <summary>Velocity lost per second by a gun, linear and angular (drag rates, 1/s).</summary>
    public const float GunDrag = 1f, GunAngularDrag = 2f;

    /// <summary>Structures on the course: walls of 5x3 blocks and towers of 3x5, alternating, 15 blocks each.</summary>
    public const int StructureCount = BlockCount / 15;

    /// <summary>x of the first structure's left edge and the distance between structures.</summary>
    public const float FirstStructureX = 10f, StructureSpacing = 10f;

    /// <summary>x of the far edge of the last structure.</summary>
    public const float CourseEndX = FirstStructureX + (StructureCount - 1) * StructureSpacing + 5f;

    /// <summary>Seconds of battle until the squad's target passes the last block; later rays find little to hit.</summary>
    public const float CourseSeconds = (CourseEndX + 1.5f) / SquadSpeed;

    /// <summary>Centres of the 1x1x1 blocks, standing on the floor (y = 0) in the plane z = 0.</summary>
    public static Vector3[] BlockCentres() => BlockCentres(BlockCount);

    /// <summary>Centres of <paramref name="count"/> blocks in the course's structures, as many as it takes.</summary>
    public static Vector3[] BlockCentres(int count)
    {
        var centres = new Vector3[count];
        int n = 0;
        for (int s = 0; n < count; s++)
        {
            float x0 = FirstStructureX + s * StructureSpacing;
            (int wide, int high) = s % 2 == 0 ? (5, 3) : (3, 5);
            for (int i = 0; i < wide; i++)
                for (int j = 0; j < high && n < count; j++)
                    centres[n++] = new Vector3(x0 + i + 0.5f, j + 0.5f, 0f);
        }
        return centres;
    }

    /// <summary>The point every gun is pulled to, <paramref name="seconds"/> into the battle.</summary>
    public static Vector3 Target(float seconds) => new(-1.5f + SquadSpeed * seconds, 8f, 0f);

    /// <summary>The aim point under the held finger: ahead of and below the squad, on z = 0.</summary>
    public static Vector3 Aim(float seconds) => Target(seconds) + new Vector3(7f, -5.5f, 0f);

    /// <summary>Start position of gun <paramref name="index"/>: a 10x6 grid around the first target, so no two overlap.</summary>
    public static Vector3 GunStart(int index) =>
        Target(0f) + new Vector3((index % 10 - 4.5f) * 0.7f, (index / 10 - 2.5f) * 0.4f, 0f);

    /// <summary>Where enemy <paramref name="index"/> stands when the battle starts.</summary>
    public static Vector3 EnemyStart(int index) => new(6f + index * 1.5f, EnemyLength / 2 + EnemyRadius, 0f);

    /// <summary>An enemy this far behind the target walks back in at <see cref="EnemyRespawnAhead"/> in front of it.</summary>
    public const float EnemyBehindLimit = 6f, EnemyRespawnAhead = 39f;

    /// <summary>
    /// Where a piece of a shot block appears: around the aim point, just in front of the blocks' plane
    /// so that it falls free of the standing blocks. <paramref name="u"/>, <paramref name="v"/> lie in [0, 1).
    /// </summary>
    public static Vector3 PieceSpawn(float seconds, float u, float v)
    {
        var aim = Aim(seconds);
        return new Vector3(aim.X - 1.5f + 3f * u, 1.5f + 2.5f * v, -0.5f - PieceEdge * 0.6f);
    }
}
