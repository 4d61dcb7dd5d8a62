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

    /// <summary>
    /// A Minigun in its own frame (barrel along +x), from its origin, the point its follower pulls to
    /// the target and it turns about: the centre of its sphere collider (the middle of its mesh's
    /// bounds) and its muzzle (0.66, 0.03) of the look, scaled by 1.2.
    /// </summary>
    public static readonly Vector3 GunColliderCentre = new(0.204f, -0.048f, 0f), GunMuzzle = new(0.792f, 0.036f, 0f);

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
    public const float Kp = 40f, Ki = 0.5f, Kd = 9f;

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

    /// <summary>
    /// The point every gun is pulled to, <paramref name="seconds"/> into the battle: as the game's
    /// squad sets it, 1.5 behind the squad and 3.5 up, so that the guns crowd among the tops of the
    /// course's columns (measured: their centres between y = 1.6 and 6.6, 4.6 on average).
    /// </summary>
    public static Vector3 Target(float seconds) => new(-1.5f + SquadSpeed * seconds, 3.5f, 0f);

    /// <summary>The aim point under the held finger, on z = 0: as measured in the game, 8.3 ahead of the target and 1.5 below it.</summary>
    public static Vector3 Aim(float seconds) => Target(seconds) + new Vector3(8.3f, -1.5f, 0f);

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

    /// <summary>The game's physics layers, as its shots and collision matrix use them.</summary>
    public static class Layers
    {
        public const int Default = 0, Gun = 8, Aim = 9, Block = 10, Cube = 11, Enemy = 12, Scenery = 14, Ragdoll = 15, Twin = 16;

        /// <summary>What a shot's ray may hit in a level with physical figures.</summary>
        public const int BulletMask = (1 << Block) | (1 << Cube) | (1 << Enemy) | (1 << Ragdoll);

        /// <summary>The layer pairs that touch; every other pair passes through.</summary>
        public static readonly (int A, int B)[] Touching =
        [
            (Gun, Gun), (Gun, Block), (Block, Default), (Block, Block), (Cube, Default), (Cube, Cube), (Cube, Block),
            (Block, Scenery), (Cube, Scenery), (Aim, Cube), (Ragdoll, Default), (Ragdoll, Ragdoll), (Ragdoll, Block),
            (Ragdoll, Cube), (Ragdoll, Scenery),
        ];
    }

    /// <summary>Radius of a gun's sphere collider (the Minigun's), its mass, and its drag rates (1/s).</summary>
    public const float GunRadius = 0.298f, GunMass = 1f, GunLinearDrag = 3f, GunAngularDrag2 = 6f;

    /// <summary>Hit points of a course block, and what one shot of a Minigun (weapon 6) takes off: a block breaks at its 20th hit.</summary>
    public const float BlockHp = 120f, ShotDamage = 6f;

    /// <summary>A block a shot hits shakes for this long, its transform moved by code every frame, then put back.</summary>
    public const float ShakeSeconds = 0.4f;

    /// <summary>
    /// The offset of a shaking block at <paramref name="progress"/> (0 to 1) of its shake, as the game
    /// shakes it: twice its general shake's position, a few whole-frequency sine waves on each axis
    /// (the game's shaken blocks stand 0.11 off their place on average, measured).
    /// </summary>
    public static Vector3 ShakeOffset(float progress)
    {
        static float Wave(float amplitude, float cycles) => amplitude * MathF.Sin(MathF.Tau * (cycles - MathF.Floor(cycles)));
        float t = progress;
        return 2f * new Vector3(
            Wave(0.045f, 3f * t) + Wave(0.020f, 7f * t),
            Wave(0.040f, 4f * t + 0.5f) + Wave(0.020f, 9f * t),
            Wave(0.030f, 5f * t) + Wave(0.015f, 11f * t + 0.5f));
    }

    /// <summary>A move by code of an awake body shorter than this is written straight into the body, as the engine does; a longer one teleports it.</summary>
    public const float NudgeTolerance = 0.1f;

    /// <summary>
    /// Blocks in a column of the course; how far ahead of the squad new columns start, and how far
    /// behind it an intact block is taken away. The squad stands <see cref="SquadAhead"/> ahead of the
    /// point its guns are pulled to.
    /// </summary>
    public const int CourseRows = 5;
    public const float FirstColumnAhead = 2f, BlockBehindLimit = 3f, SquadAhead = 1.5f;

    /// <summary>Where the squad stands along x, <paramref name="seconds"/> into the battle.</summary>
    public static float SquadX(float seconds) => Target(seconds).X + SquadAhead;

    /// <summary>A broken block's four pieces: where each sits in its block, the piece's full extents, and its shrinking (to half, over 0.4 s) and showing (3 s).</summary>
    public static readonly Vector3[] PieceOffsets = [new(-0.25f, -0.25f, 0f), new(0.25f, -0.25f, 0f), new(-0.25f, 0.25f, 0f), new(0.25f, 0.25f, 0f)];
    public static readonly Vector3 PieceSize = new(0.47f, 0.47f, 0.94f);
    public const float PieceShrinkSeconds = 0.4f, PieceShownSeconds = 3f;

    /// <summary>A piece's angular drag (1/s), the default of the game's rigid bodies; its linear drag is none.</summary>
    public const float PieceAngularDrag = 0.05f;

    /// <summary>
    /// The level's physical figures as the game builds them: each bone's body (its pose when the
    /// figure stands at x = 13.6, mass, box size or capsule radius and cylinder length along its y),
    /// the bone it hangs from (-1: held to the world by its drive alone), the joint's anchor in the
    /// world, and the joint's limits in degrees (bend about the bone's x from LowX to HighX, swings
    /// about y and z). Measured from the game's figure at the start of the battle.
    /// </summary>
    public static readonly FigureBone[] FigureBones =
    [
        new("Hips", -1, 10f, false, new(0.3022f, 0.1511f, 0.1889f), new(13.5992f, 0.8904f, 0.0004f), new(-0.0120f, -0.8465f, 0.0010f, 0.5322f), default, 0, 0, 0, 0),
        new("Spine", 0, 8f, false, new(0.2739f, 0.1794f, 0.1700f), new(13.6150f, 1.1199f, 0.0035f), new(-0.0280f, -0.8263f, -0.0677f, 0.5584f), new(13.6041f, 1.0312f, -0.0038f), -25, 40, 30, 25),
        new("Chest", 1, 14f, false, new(0.3400f, 0.2456f, 0.2078f), new(13.6443f, 1.3481f, 0.0252f), new(-0.0218f, -0.8107f, -0.0855f, 0.5787f), new(13.6290f, 1.2365f, 0.0123f), -20, 25, 25, 20),
        new("Head", 2, 5f, false, new(0.2078f, 0.2361f, 0.2267f), new(13.6824f, 1.6370f, 0.0532f), new(-0.0318f, -0.8413f, -0.0562f, 0.5367f), new(13.6705f, 1.5340f, 0.0470f), -40, 45, 60, 35),
        new("LeftUpperArm", 2, 2.2f, true, new(0.0519f, 0.1794f, 0f), new(13.7177f, 1.3047f, -0.1740f), new(0.0423f, -0.8122f, -0.0804f, 0.5763f), new(13.7209f, 1.4347f, -0.1503f), -120, 60, 45, 85),
        new("LeftLowerArm", 4, 1.6f, true, new(0.0425f, 0.2550f, 0f), new(13.6841f, 1.0213f, -0.2351f), new(-0.0090f, -0.8019f, -0.1520f, 0.5778f), new(13.7146f, 1.1744f, -0.1976f), -140, 3, 3, 3),
        new("RightUpperArm", 2, 2.2f, true, new(0.0519f, 0.1794f, 0f), new(13.5628f, 1.2803f, 0.2167f), new(-0.0822f, -0.8043f, -0.0809f, 0.5829f), new(13.5928f, 1.4091f, 0.2212f), -120, 60, 45, 85),
        new("RightLowerArm", 6, 1.6f, true, new(0.0425f, 0.2550f, 0f), new(13.4529f, 1.0131f, 0.1919f), new(-0.1715f, -0.7821f, -0.2044f, 0.5631f), new(13.5329f, 1.1508f, 0.2122f), -140, 3, 3, 3),
        new("LeftUpperLeg", 0, 8f, true, new(0.0708f, 0.2739f, 0f), new(13.6417f, 0.6699f, -0.0867f), new(0.0009f, -0.8460f, -0.0060f, 0.5331f), new(13.6427f, 0.8777f, -0.0844f), -110, 30, 30, 40),
        new("LeftLowerLeg", 8, 3.5f, true, new(0.0567f, 0.2644f, 0f), new(13.6435f, 0.2737f, -0.0906f), new(0.0042f, -0.8452f, -0.0029f, 0.5344f), new(13.6428f, 0.4626f, -0.0888f), -3, 135, 3, 3),
        new("LeftFoot", 9, 1.1f, false, new(0.1039f, 0.0850f, 0.2361f), new(13.6061f, 0.0327f, -0.1110f), new(0.0042f, -0.8452f, -0.0028f, 0.5344f), new(13.6444f, 0.0657f, -0.0924f), -35, 35, 10, 20),
        new("RightUpperLeg", 0, 8f, true, new(0.0708f, 0.2739f, 0f), new(13.5591f, 0.6756f, 0.0845f), new(0.0058f, -0.8461f, 0.0034f, 0.5331f), new(13.5564f, 0.8834f, 0.0846f), -110, 30, 30, 40),
        new("RightLowerLeg", 11, 3.5f, true, new(0.0567f, 0.2644f, 0f), new(13.5637f, 0.2792f, 0.0835f), new(0.0060f, -0.8448f, 0.0027f, 0.5350f), new(13.5613f, 0.4681f, 0.0839f), -3, 135, 3, 3),
        new("RightFoot", 12, 1.1f, false, new(0.1039f, 0.0850f, 0.2361f), new(13.5284f, 0.0383f, 0.0651f), new(0.0060f, -0.8448f, 0.0027f, 0.5350f), new(13.5664f, 0.0718f, 0.0833f), -35, 35, 10, 20),
    ];

    /// <summary>Where the level's figures stand: the first as measured, the second this much farther along x.</summary>
    public static readonly float[] FigureShifts = [0f, 1.6f];

    /// <summary>Each figure's animated twin: a kinematic capsule (radius, cylinder length) that touches nothing, at its hips' height.</summary>
    public const float TwinRadius = 0.5f, TwinLength = 1.1f, TwinHeight = 1f;

    /// <summary>The drive of every figure joint as the game sets it on the library's servo: softness, bias (spring 4000, damper 120 over a step).</summary>
    public const float DriveSoftness = 0.005f, DriveBias = 0.8f;

    /// <summary>The figures' angular drag (per second) and their sway: seconds per cycle and its amplitude in degrees.</summary>
    public const float FigureAngularDrag = 0.5f, SwaySeconds = 2.6f, SwayDegrees = 4f;

    /// <summary>
    /// The level's guard rail, the scenery that pieces land on: two round rails of 8 sides, radius
    /// 0.07, from x = -8 to 44 at z = 2.3 and heights 0.55 and 1.05, in straight runs of 4 units
    /// (capped), each a static triangle mesh of 220 triangles.
    /// </summary>
    public const float RailRadius = 0.07f, RailZ = 2.3f, RailStart = -8f, RailEnd = 44f, RailSpacing = 4f;
    public const int RailSides = 8;
    public static readonly float[] RailHeights = [0.55f, 1.05f];

    /// <summary>The aim under the held finger: a kinematic sphere of this radius (grown from 0 as the finger went down) that only voxel cubes touch.</summary>
    public const float AimRadius = 1.5f;
}

/// <summary>One bone of a physical figure (see <see cref="BattleLayout.FigureBones"/>).</summary>
public readonly record struct FigureBone(string Name, int Parent, float Mass, bool Capsule, Vector3 Size, Vector3 Position, Quaternion Rotation,
    Vector3 Anchor, float LowX, float HighX, float SwingY, float SwingZ);
