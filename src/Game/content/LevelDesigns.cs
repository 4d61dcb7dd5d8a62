using System.Numerics;

/// <summary>One piece of a level's course, placed along +x on the play plane z = 0.</summary>
public abstract record CoursePiece(float X);

/// <summary>A wall of blocks filled on a one-unit grid: <paramref name="Columns"/> by <paramref name="Rows"/>, bottom row on the floor.</summary>
public sealed record Wall(float X, int Columns, int Rows, float Hp, float Lift = 0f) : CoursePiece(X);

/// <summary>A single column of blocks, each one tougher than the one below.</summary>
public sealed record Tower(float X, int Height, float BaseHp, float HpStep) : CoursePiece(X);

/// <summary>A square cluster of small voxel cubes floating with its lower-left corner at (X, Y).</summary>
public sealed record CubeCluster(float X, float Y, int Size, int Hp) : CoursePiece(X);

/// <summary>A group of enemies in a row, walking towards the squad.</summary>
public sealed record EnemyGroup(float X, int Count, float Spacing, float Hp, float WalkSpeed) : CoursePiece(X);

/// <summary>
/// A level: its course, how fast the squad advances, and how it ends — at <paramref name="GoalLength"/>
/// along x, or (with GoalLength 0) when a gun reaches the goal volume at <paramref name="GoalVolumeX"/>,
/// and at the latest when the squad passes <see cref="LevelContent.VolumeGoalMargin"/> beyond it.
/// </summary>
public sealed record LevelDesign(string Title, float Speed, float GoalLength, float GoalVolumeX, LevelTheme Theme, CoursePiece[] Pieces);

/// <summary>The authored levels in the order they are played, from level 1 on.</summary>
public static class LevelDesigns
{
    public static readonly LevelDesign[] All =
    [
        new("First Wall", 2.5f, 30f, 0f, Palette.Meadow,
        [
            new Wall(9, 3, 3, 20),
            new Wall(18, 4, 4, 30),
            new Tower(25, 5, 20, 10),
        ]),
        new("Twin Towers", 2.5f, 34f, 0f, Palette.Meadow,
        [
            new Tower(9, 5, 25, 10),
            new Tower(12, 6, 25, 10),
            new CubeCluster(16, 2, 3, 8),
            new Wall(22, 5, 3, 40),
            new EnemyGroup(30, 3, 1.5f, 20, 1f),
        ]),
        new("Cube Field", 2.8f, 0f, 36f, Palette.Meadow,
        [
            new CubeCluster(9, 1, 4, 6),
            new CubeCluster(15, 3, 3, 10),
            new Wall(21, 3, 5, 45),
            new CubeCluster(27, 1, 4, 12),
        ]),
        new("The March", 2.4f, 38f, 0f, Palette.Desert,
        [
            new EnemyGroup(12, 4, 1.4f, 25, 1.2f),
            new Wall(16, 6, 2, 40),
            new EnemyGroup(26, 5, 1.2f, 35, 1.4f),
            new Tower(32, 6, 40, 15),
        ]),
        new("Fortress", 2.2f, 40f, 0f, Palette.Desert,
        [
            new Wall(9, 2, 6, 50),
            new Wall(14, 6, 4, 60),
            new Tower(22, 7, 50, 10),
            new Tower(24, 7, 50, 10),
            new Wall(30, 5, 5, 70),
        ]),
        new("Skyline", 2.6f, 0f, 40f, Palette.Desert,
        [
            new Tower(9, 4, 30, 10),
            new Tower(12, 6, 30, 10),
            new Tower(15, 8, 30, 10),
            new CubeCluster(20, 4, 3, 15),
            new Tower(26, 6, 60, 15),
            new Tower(29, 4, 60, 15),
        ]),
        new("Horde", 2.3f, 40f, 0f, Palette.Snow,
        [
            new EnemyGroup(12, 6, 1.1f, 30, 1.3f),
            new Wall(18, 4, 3, 60),
            new EnemyGroup(24, 8, 1.0f, 40, 1.5f),
            new EnemyGroup(34, 6, 1.2f, 60, 1.6f),
        ]),
        new("Checkerboard", 2.5f, 42f, 0f, Palette.Snow,
        [
            new Wall(9, 4, 4, 50),
            new CubeCluster(15, 4, 3, 20),
            new Wall(19, 4, 4, 70),
            new CubeCluster(25, 1, 5, 15),
            new Wall(32, 6, 5, 80),
        ]),
        new("Gauntlet", 2.4f, 0f, 44f, Palette.Dusk,
        [
            new Wall(9, 3, 3, 60),
            new EnemyGroup(16, 5, 1.2f, 50, 1.4f),
            new Tower(21, 8, 60, 20),
            new CubeCluster(25, 3, 4, 25),
            new EnemyGroup(34, 6, 1.0f, 70, 1.6f),
            new Wall(38, 4, 6, 90),
        ]),
        new("Citadel", 2.0f, 46f, 0f, Palette.Dusk,
        [
            new Wall(9, 6, 3, 80),
            new Tower(17, 9, 70, 15),
            new Wall(20, 5, 7, 100),
            new EnemyGroup(30, 8, 1.0f, 80, 1.5f),
            new CubeCluster(36, 2, 5, 30),
            new Tower(42, 9, 100, 20),
        ]),
    ];
}
