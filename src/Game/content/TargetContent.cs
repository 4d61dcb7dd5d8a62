using System.Numerics;
using Kiln;
using Kiln.Animation;
using Kiln.Physics;
using Kiln.Rendering;

/// <summary>
/// Targets: the block templates of the <see cref="BlockFolder"/> folder (one per colour, each a 1x1x1 block made of
/// four pieces that fly apart when it breaks), the voxel cube and the walking enemy.
/// </summary>
public static class TargetContent
{
    /// <summary>The resource folder of the block templates, which fillers pick from.</summary>
    public const string BlockFolder = "Blocks";

    public const string CubePath = "Targets/VoxelCube";
    public const string EnemyPath = "Targets/Enemy";

    /// <summary>A quarter of a block, slightly inset so the seams read.</summary>
    private static readonly Lazy<Mesh> PieceMesh = new(() => Primitives.CreateCube(new Vector3(0.47f, 0.47f, 0.94f)));

    public static void Register()
    {
        for (int i = 0; i < Palette.BlockColors.Length; i++)
        {
            int index = i;
            Resources.Register($"{BlockFolder}/Block{index + 1}", () => BuildBlock($"Block{index + 1}", Palette.BlockColors[index]));
        }
        Resources.Register(CubePath, BuildCube);
        Resources.Register(EnemyPath, BuildEnemy);
    }

    private static SceneObject BuildBlock(string name, Color color)
    {
        var root = SceneObject.Template(name);
        root.Layer = Layers.Block;
        root.AddComponent<BoxCollider>().Size = Vector3.One;
        root.AddComponent<Block>().hp = 10f;
        root.AddComponent<BlockShade>();
        var material = new Material(color) { Name = name };
        for (int k = 0; k < 4; k++)
        {
            var piece = new SceneObject("Piece" + k, root.Transform) { Layer = Layers.Block };
            piece.Transform.LocalPosition = new Vector3(k % 2 == 0 ? -0.25f : 0.25f, k < 2 ? -0.25f : 0.25f, 0f);
            piece.AddComponent<MeshFilter>().Mesh = PieceMesh.Value;
            piece.AddComponent<MeshRenderer>().SharedMaterial = material;
            piece.AddComponent<ImpactSound>();
            // What breaking the block adds, here already and switched off (see Block.Killed).
            piece.AddComponent<Rigidbody>().Enabled = false;
            var hull = piece.AddComponent<MeshCollider>();
            hull.Convex = true;
            hull.Enabled = false;
        }
        return root;
    }

    private static SceneObject BuildCube()
    {
        var root = SceneObject.Template("VoxelCube");
        root.Layer = Layers.Cube;
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 0.3f;
        root.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        root.AddComponent<MeshFilter>().Mesh = Primitives.CreateCube(new Vector3(0.46f));
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Palette.Cube) { Name = "VoxelCube" };
        root.AddComponent<VoxelCube>().hp = 3;
        return root;
    }

    private static SceneObject BuildEnemy()
    {
        var root = HumanoidBuilder.Build("Enemy", Palette.Enemy, 1.6f, Humanoid.States);
        root.Transform.LocalRotation = Rotations.FromEuler(0f, -90f, 0f);
        SetLayer(root.Transform, Layers.Enemy);
        var animator = root.GetComponent<Animator>()!;
        AddBoneCollider(animator, HumanBodyBones.Hips, new Vector3(0.34f, 0.3f, 0.22f), new Vector3(0f, 0.05f, 0f));
        AddBoneCollider(animator, HumanBodyBones.Chest, new Vector3(0.4f, 0.42f, 0.24f), new Vector3(0f, 0.12f, 0f));
        AddBoneCollider(animator, HumanBodyBones.Head, new Vector3(0.26f, 0.28f, 0.26f), new Vector3(0f, 0.12f, 0f));
        AddBoneCollider(animator, HumanBodyBones.LeftUpperLeg, new Vector3(0.14f, 0.45f, 0.14f), new Vector3(0f, -0.22f, 0f));
        AddBoneCollider(animator, HumanBodyBones.RightUpperLeg, new Vector3(0.14f, 0.45f, 0.14f), new Vector3(0f, -0.22f, 0f));
        var enemy = root.AddComponent<Enemy>();
        enemy.hp = 20f;
        enemy.walkSpeed = 1f;
        return root;
    }

    /// <summary>A box on a bone, carried by the animation through a kinematic body of its own.</summary>
    private static void AddBoneCollider(Animator animator, HumanBodyBones bone, Vector3 size, Vector3 center)
    {
        var t = animator.GetBoneTransform(bone);
        if (t == null) return;
        var body = t.SceneObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var box = t.SceneObject.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
