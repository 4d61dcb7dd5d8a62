using System.Numerics;
using Kiln;
using Kiln.CameraRig;
using Kiln.Physics;
using Kiln.Rendering;

/// <summary>
/// Builds the level templates "Level_1" … from <see cref="LevelDesigns"/> as inactive children of the
/// level catalogue: the squad, the level camera, the floor, the course and its goal.
/// </summary>
public static class LevelContent
{
    /// <summary>
    /// Where the camera sits relative to the squad, and where it looks: behind, above and to the near
    /// side, turned 34° from the course towards the play plane and 20° down. The course recedes to the
    /// upper right with five seconds of travel in view, the squad's gathering point sits left of the
    /// middle, above the shelf and below the start hint, and the play plane z = 0 meets every view ray
    /// above the ground at 16° or more, so the finger's pick stays well defined everywhere.
    /// </summary>
    public static readonly Vector3 CameraOffset = new(-15.6f, 11.3f, -12.1f);
    public static readonly Vector3 CameraLook = new(0.779f, -0.342f, 0.525f);
    public const float CameraFieldOfView = 52f;

    private static readonly Lazy<Mesh> Unit = new(() => Primitives.CreateCube(Vector3.One));

    /// <summary>How far past its goal volume (world units along x) the squad ends a level at the latest.</summary>
    public const float VolumeGoalMargin = 4f;

    public static void Build(Transform catalogue)
    {
        // Level number L plays template Level_{(L mod n) + 1}: design i, meant for level i + 1, is built
        // as that template.
        int n = LevelDesigns.All.Length;
        for (int i = 0; i < n; i++) BuildLevel((i + 1) % n + 1, LevelDesigns.All[i], catalogue);
    }

    public static SceneObject BuildLevel(int number, LevelDesign design, Transform catalogue)
    {
        var root = new SceneObject($"Level_{number}", catalogue);
        root.SetActive(false);
        var level = root.AddComponent<Level>();
        // Guns that were never fired stay behind the first wall in their way while the squad and the
        // camera go on, and would never reach a goal volume: the squad passing a little beyond the
        // volume ends such a level all the same.
        level.goalLength = design.GoalLength > 0f ? design.GoalLength : design.GoalVolumeX + VolumeGoalMargin;
        level.bulletLayerMask = Layers.BulletMask;

        var player = BuildSquad(root.Transform, design.Speed);
        BuildCamera(root.Transform, player.Transform);

        float end = MathF.Max(design.GoalLength, design.GoalVolumeX);
        BuildFloor(root.Transform, end);
        LevelScenery.Build(root.Transform, design.Theme, -12f, end + 24f, number);
        root.AddComponent<LevelLook>().theme = design.Theme;
        foreach (var piece in design.Pieces) BuildPiece(root.Transform, piece);
        TubeScenery.Build(root.Transform, design, end);
        RagdollContent.Place(root.Transform, design);
        if (design.GoalVolumeX > 0f) BuildGoalVolume(root.Transform, design.GoalVolumeX);
        if (design.GoalLength > 0f) BuildGate(root.Transform, design.GoalLength + 2f);
        return root;
    }

    /// <summary>The squad "Player" with its aim, smoothed aim and release point.</summary>
    public static Player BuildSquad(Transform level, float speed)
    {
        var o = new SceneObject("Player", level);
        var player = o.AddComponent<Player>();
        player.speed = speed;

        var aim = new SceneObject("Aim", o.Transform) { Layer = Layers.Aim };
        aim.Transform.Position = new Vector3(8f, 3f, 0f);
        aim.AddComponent<Rigidbody>().IsKinematic = true;
        var sphere = aim.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 0f;
        aim.AddComponent<AimTouch>();
        player.aim = aim.Transform;
        player.aimCollider = sphere;

        var aimTo = new SceneObject("AimTo", o.Transform);
        aimTo.Transform.Position = aim.Transform.Position;
        player.aimTo = aimTo.Transform;
        var aimFrom = new SceneObject("AimFrom", o.Transform);
        aimFrom.Transform.Position = aim.Transform.Position;
        player.aimFrom = aimFrom.Transform;
        return player;
    }

    private static void BuildCamera(Transform level, Transform squad)
    {
        var o = new SceneObject("LevelCamera", level);
        o.Transform.Position = squad.Position + CameraOffset;
        o.Transform.Rotation = Rotations.LookRotation(CameraLook);
        o.AddComponent<LevelCamera>();
        var target = new SceneObject("CameraTarget", o.Transform);
        var group = target.AddComponent<TargetGroup>();
        group.AddMember(squad);
        var cam = o.AddComponent<VirtualCamera>();
        cam.Follow = target.Transform;
        cam.FollowOffset = CameraOffset;
        cam.Damping = new Vector3(0.4f, 0.8f, 0.8f);
        cam.FieldOfView = CameraFieldOfView;
        o.AddComponent<ImpulseSource>();
    }

    /// <summary>The ground that pieces and cubes fall onto: a collider only, the scenery draws it.</summary>
    private static void BuildFloor(Transform level, float end)
    {
        float start = -12f, stop = end + 24f;
        var floor = new SceneObject("Floor", level);
        floor.Transform.LocalPosition = new Vector3((start + stop) * 0.5f, -0.5f, 4f);
        floor.Transform.LocalScale = new Vector3(stop - start, 1f, 16f);
        floor.AddComponent<BoxCollider>().Size = Vector3.One;
    }

    private static void BuildPiece(Transform level, CoursePiece piece)
    {
        switch (piece)
        {
            case Wall w:
                Fill(level, w.X, 0.5f + w.Lift, w.Columns, w.Rows, row => w.Hp);
                break;
            case Tower t:
                Fill(level, t.X, 0.5f, 1, t.Height, row => t.BaseHp + row * t.HpStep);
                break;
            case CubeCluster c:
                BuildCubes(level, c);
                break;
            case EnemyGroup g:
                BuildEnemies(level, g);
                break;
        }
    }

    /// <summary>Fills a block rectangle with the authoring tool and gives each row its hit points.</summary>
    private static void Fill(Transform level, float x, float y, int columns, int rows, Func<int, float> hpOfRow)
    {
        var o = new SceneObject("Blocks", level);
        o.Transform.LocalPosition = new Vector3(x, y, 0f);
        var fill = o.AddComponent<FillBlock>();
        fill.x = columns;
        fill.y = rows;
        fill.Set();
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            var block = o.Transform.GetChild(i).SceneObject.GetComponent<Block>();
            if (block == null) continue;
            block.hp = hpOfRow((int)MathF.Round(block.Transform.LocalPosition.Y));
        }
    }

    private static void BuildCubes(Transform level, CubeCluster c)
    {
        var template = Resources.Load<VoxelCube>(TargetContent.CubePath)!;
        var o = new SceneObject("Cubes", level);
        o.Transform.LocalPosition = new Vector3(c.X, c.Y, 0f);
        for (int i = 0; i < c.Size; i++)
        {
            for (int j = 0; j < c.Size; j++)
            {
                var cube = SceneObject.Instantiate(template, o.Transform);
                cube.Transform.LocalPosition = new Vector3(i * 0.5f, j * 0.5f, 0f);
                cube.hp = c.Hp;
            }
        }
    }

    private static void BuildEnemies(Transform level, EnemyGroup g)
    {
        var template = Resources.Load<Enemy>(TargetContent.EnemyPath)!;
        for (int i = 0; i < g.Count; i++)
        {
            var enemy = SceneObject.Instantiate(template, level);
            enemy.Transform.LocalPosition = new Vector3(g.X + i * g.Spacing, 0f, 0f);
            enemy.hp = g.Hp;
            enemy.walkSpeed = g.WalkSpeed;
        }
    }

    private static void BuildGoalVolume(Transform level, float x)
    {
        var o = new SceneObject("Goal", level) { Layer = Layers.Goal };
        o.Transform.LocalPosition = new Vector3(x, 5f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1f, 12f, 4f);
        o.AddComponent<LevelGoal>();
        BuildGate(level, x);
    }

    /// <summary>A finish gate: two posts and a chequered banner across the lane.</summary>
    private static void BuildGate(Transform level, float x)
    {
        var gate = new SceneObject("Gate", level);
        gate.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var post = new Material(Color.White) { Name = "GatePost" };
        var dark = new Material(Palette.Black) { Name = "GateDark" };
        foreach (float z in new[] { -1.6f, 1.6f })
            Box(gate.Transform, "Post", new Vector3(0f, 3.5f, z), new Vector3(0.25f, 7f, 0.25f), post);
        for (int k = 0; k < 8; k++)
            Box(gate.Transform, "Banner", new Vector3(0f, 6.6f + (k % 2) * 0.35f, -1.4f + k * 0.4f), new Vector3(0.1f, 0.35f, 0.4f), k % 2 == 0 ? dark : post);
    }

    /// <summary>A box of the level's scenery: a unit cube shared by every such box, placed and sized in its parent's space.</summary>
    internal static void Box(Transform parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().Mesh = Unit.Value;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
