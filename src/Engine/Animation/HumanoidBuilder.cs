using System.Numerics;
using Kiln.Rendering;

namespace Kiln.Animation;

/// <summary>
/// Builds a boxy human figure as a template: a bone hierarchy named after <see cref="HumanBodyBones"/> and
/// mapped in an <see cref="Avatar"/>, one skinned mesh of boxes (each box follows one bone) on a child
/// named "Body", and an <see cref="Animator"/> on the root with three states, named by a
/// <see cref="HumanoidStates"/>: a walk (a loop), a hit (a short flinch that goes back to walking) and
/// a death (a fall on the back that holds its end).
/// <para>
/// The root stands at the feet, faces +z and is <c>height</c> tall. The mesh is white with grey shading
/// (trousers, shoes, eyes) in its vertex colours, so the material's colour tints the whole figure.
/// Colliders are the game's to add.
/// </para>
/// </summary>
public static class HumanoidBuilder
{
    /// <summary>Seconds of one walking cycle (two steps).</summary>
    public const float WalkCycle = 1.2f;

    private static readonly Color Shirt = Color.White;
    private static readonly Color Skin = new(0.95f, 0.95f, 0.95f);
    private static readonly Color Trousers = new(0.62f, 0.62f, 0.64f);
    private static readonly Color Shoes = new(0.35f, 0.35f, 0.35f);
    private static readonly Color Eyes = new(0.08f, 0.08f, 0.08f);

    private readonly record struct BoneLayout(HumanBodyBones Bone, HumanBodyBones? Parent, Vector3 Offset);

    // Offsets from the parent bone at height 1.8, in the figure's space (x right, y up, z forward).
    private static readonly BoneLayout[] Skeleton =
    [
        new(HumanBodyBones.Hips, null, new(0f, 0.98f, 0f)),
        new(HumanBodyBones.Spine, HumanBodyBones.Hips, new(0f, 0.12f, 0f)),
        new(HumanBodyBones.Chest, HumanBodyBones.Spine, new(0f, 0.22f, 0f)),
        new(HumanBodyBones.Neck, HumanBodyBones.Chest, new(0f, 0.24f, 0f)),
        new(HumanBodyBones.Head, HumanBodyBones.Neck, new(0f, 0.08f, 0f)),
        new(HumanBodyBones.LeftShoulder, HumanBodyBones.Chest, new(-0.06f, 0.2f, 0f)),
        new(HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftShoulder, new(-0.15f, 0f, 0f)),
        new(HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftUpperArm, new(0f, -0.28f, 0f)),
        new(HumanBodyBones.LeftHand, HumanBodyBones.LeftLowerArm, new(0f, -0.26f, 0f)),
        new(HumanBodyBones.RightShoulder, HumanBodyBones.Chest, new(0.06f, 0.2f, 0f)),
        new(HumanBodyBones.RightUpperArm, HumanBodyBones.RightShoulder, new(0.15f, 0f, 0f)),
        new(HumanBodyBones.RightLowerArm, HumanBodyBones.RightUpperArm, new(0f, -0.28f, 0f)),
        new(HumanBodyBones.RightHand, HumanBodyBones.RightLowerArm, new(0f, -0.26f, 0f)),
        new(HumanBodyBones.LeftUpperLeg, HumanBodyBones.Hips, new(-0.1f, -0.04f, 0f)),
        new(HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftUpperLeg, new(0f, -0.44f, 0f)),
        new(HumanBodyBones.LeftFoot, HumanBodyBones.LeftLowerLeg, new(0f, -0.42f, 0f)),
        new(HumanBodyBones.RightUpperLeg, HumanBodyBones.Hips, new(0.1f, -0.04f, 0f)),
        new(HumanBodyBones.RightLowerLeg, HumanBodyBones.RightUpperLeg, new(0f, -0.44f, 0f)),
        new(HumanBodyBones.RightFoot, HumanBodyBones.RightLowerLeg, new(0f, -0.42f, 0f)),
    ];

    /// <summary>
    /// The boxes at height 1.8, centres in the figure's space, each following one bone (left side only;
    /// the right side is its mirror image).
    /// </summary>
    private static IEnumerable<(HumanBodyBones Bone, Vector3 Center, Vector3 Size, Color Color)> Boxes()
    {
        yield return (HumanBodyBones.Hips, new(0f, 0.95f, 0f), new(0.32f, 0.16f, 0.2f), Trousers);
        yield return (HumanBodyBones.Spine, new(0f, 1.19f, 0f), new(0.3f, 0.24f, 0.18f), Shirt);
        yield return (HumanBodyBones.Chest, new(0f, 1.43f, 0f), new(0.38f, 0.26f, 0.22f), Shirt);
        yield return (HumanBodyBones.Neck, new(0f, 1.59f, 0f), new(0.09f, 0.08f, 0.09f), Skin);
        yield return (HumanBodyBones.Head, new(0f, 1.75f, 0f), new(0.22f, 0.25f, 0.24f), Skin);
        yield return (HumanBodyBones.Head, new(-0.055f, 1.77f, 0.12f), new(0.04f, 0.04f, 0.012f), Eyes);
        yield return (HumanBodyBones.LeftUpperArm, new(-0.21f, 1.38f, 0f), new(0.1f, 0.3f, 0.11f), Shirt);
        yield return (HumanBodyBones.LeftLowerArm, new(-0.21f, 1.11f, 0f), new(0.085f, 0.27f, 0.09f), Skin);
        yield return (HumanBodyBones.LeftHand, new(-0.21f, 0.93f, 0.005f), new(0.075f, 0.11f, 0.07f), Skin);
        yield return (HumanBodyBones.LeftUpperLeg, new(-0.1f, 0.72f, 0f), new(0.15f, 0.46f, 0.16f), Trousers);
        yield return (HumanBodyBones.LeftLowerLeg, new(-0.1f, 0.3f, 0f), new(0.12f, 0.42f, 0.13f), Trousers);
        yield return (HumanBodyBones.LeftFoot, new(-0.1f, 0.045f, 0.045f), new(0.12f, 0.09f, 0.25f), Shoes);
    }

    /// <summary>
    /// A new figure template named <paramref name="name"/>, tinted <paramref name="color"/>,
    /// <paramref name="height"/> world units tall, its states named by <paramref name="states"/>
    /// (<see cref="HumanoidStates.Default"/> when not given).
    /// </summary>
    public static SceneObject Build(string name, Color color, float height = 1.8f, HumanoidStates? states = null)
    {
        if (!(height > 0f) || !float.IsFinite(height)) throw new ArgumentOutOfRangeException(nameof(height), height, "A height is above 0.");
        float k = height / 1.8f;
        var root = SceneObject.Template(name);

        var bones = new Dictionary<HumanBodyBones, Transform>();
        var order = new List<HumanBodyBones>();
        foreach (var layout in Skeleton)
        {
            var parent = layout.Parent is { } p ? bones[p] : root.Transform;
            var o = new SceneObject(layout.Bone.ToString(), parent);
            o.Transform.LocalPosition = layout.Offset * k;
            bones[layout.Bone] = o.Transform;
            order.Add(layout.Bone);
        }

        var body = new SceneObject("Body", root.Transform);
        var builder = new MeshBuilder();
        foreach (var (bone, centre, size, shade) in Boxes())
        {
            int index = order.IndexOf(bone);
            builder.AddBox(new MeshBox(centre * k, size * k, shade, index));
            if (centre.X != 0f)
                builder.AddBox(new MeshBox(new Vector3(-centre.X, centre.Y, centre.Z) * k, size * k, shade, order.IndexOf(Mirror(bone))));
        }
        var mesh = builder.ToMesh(name + " mesh");
        mesh.BindPoses = order.Select(b => body.Transform.LocalToWorldMatrix * bones[b].WorldToLocalMatrix).ToArray();

        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.Mesh = mesh;
        skin.Bones = order.Select(b => (Transform?)bones[b]).ToArray();
        skin.RootBone = bones[HumanBodyBones.Hips];
        skin.SharedMaterial = new Material(color) { Name = name };

        var avatar = Avatar.FromTransforms(root.Transform, bones, name + " avatar");
        var animator = root.AddComponent<Animator>();
        animator.Avatar = avatar;
        animator.Controller = CreateController(avatar, k, states);
        return root;
    }

    /// <summary>
    /// The three states for a figure of scale <paramref name="k"/> (1 for 1.8 units tall) whose bones
    /// the avatar maps, named by <paramref name="states"/> (<see cref="HumanoidStates.Default"/> when not given).
    /// </summary>
    public static AnimatorController CreateController(Avatar avatar, float k = 1f, HumanoidStates? states = null)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        var names = states ?? HumanoidStates.Default;
        ArgumentException.ThrowIfNullOrEmpty(names.Walk, nameof(states));
        ArgumentException.ThrowIfNullOrEmpty(names.Hit, nameof(states));
        ArgumentException.ThrowIfNullOrEmpty(names.Die, nameof(states));
        var controller = new AnimatorController("Humanoid");
        controller.AddState(names.Walk, WalkClip(avatar, k, names.Walk));
        controller.AddState(names.Hit, HitClip(avatar, k, names.Hit)).NextState = names.Walk;
        controller.AddState(names.Die, DieClip(avatar, k, names.Die));
        return controller;
    }

    private static HumanBodyBones Mirror(HumanBodyBones bone) => bone.ToString() switch
    {
        var s when s.StartsWith("Left", StringComparison.Ordinal) => Enum.Parse<HumanBodyBones>("Right" + s[4..]),
        var s when s.StartsWith("Right", StringComparison.Ordinal) => Enum.Parse<HumanBodyBones>("Left" + s[5..]),
        _ => bone,
    };

    private static AnimationClip WalkClip(Avatar avatar, float k, string state)
    {
        const int Keys = 24;
        var clip = new AnimationClip(state, WalkCycle, loop: true);
        // phase 0..2π over the cycle; the left leg swings forward while cos(phase) > 0.
        void Curve(HumanBodyBones bone, Func<float, Vector3> euler) =>
            clip.SetRotationCurve(PathOf(avatar, bone), Enumerable.Range(0, Keys + 1).Select(i =>
            {
                float phase = MathF.Tau * i / Keys;
                var e = euler(phase);
                return RotationKey.Euler(WalkCycle * i / Keys, e.X, e.Y, e.Z);
            }).ToArray());

        static float Knee(float phase) => 6f + 48f * MathF.Pow(MathF.Max(0f, MathF.Cos(phase)), 2f);

        Curve(HumanBodyBones.LeftUpperLeg, p => new(-28f * MathF.Sin(p), 0f, 0f));
        Curve(HumanBodyBones.RightUpperLeg, p => new(28f * MathF.Sin(p), 0f, 0f));
        Curve(HumanBodyBones.LeftLowerLeg, p => new(Knee(p), 0f, 0f));
        Curve(HumanBodyBones.RightLowerLeg, p => new(Knee(p + MathF.PI), 0f, 0f));
        Curve(HumanBodyBones.LeftFoot, p => new(-0.35f * Knee(p) + 10f * MathF.Sin(p), 0f, 0f));
        Curve(HumanBodyBones.RightFoot, p => new(-0.35f * Knee(p + MathF.PI) - 10f * MathF.Sin(p), 0f, 0f));
        Curve(HumanBodyBones.LeftUpperArm, p => new(24f * MathF.Sin(p), 0f, -6f));
        Curve(HumanBodyBones.RightUpperArm, p => new(-24f * MathF.Sin(p), 0f, 6f));
        Curve(HumanBodyBones.LeftLowerArm, p => new(-22f - 12f * MathF.Max(0f, -MathF.Sin(p)), 0f, 0f));
        Curve(HumanBodyBones.RightLowerArm, p => new(-22f - 12f * MathF.Max(0f, MathF.Sin(p)), 0f, 0f));
        Curve(HumanBodyBones.Hips, p => new(0f, -7f * MathF.Sin(p), 0f));
        Curve(HumanBodyBones.Spine, p => new(5f, 10f * MathF.Sin(p), 0f));
        Curve(HumanBodyBones.Head, p => new(-3f, -4f * MathF.Sin(p), 0f));
        var hips = Skeleton[0].Offset * k;
        clip.SetPositionCurve(PathOf(avatar, HumanBodyBones.Hips), Enumerable.Range(0, Keys + 1).Select(i =>
            new PositionKey(WalkCycle * i / Keys, hips + new Vector3(0f, 0.03f * k * MathF.Cos(2f * MathF.Tau * i / Keys), 0f))).ToArray());
        return clip;
    }

    private static AnimationClip HitClip(Avatar avatar, float k, string state)
    {
        var clip = new AnimationClip(state, 0.4f, loop: false);
        void Curve(HumanBodyBones bone, float x, float y, float z) => clip.SetRotationCurve(PathOf(avatar, bone),
            RotationKey.Euler(0f, 0f, 0f, 0f), RotationKey.Euler(0.08f, x, y, z), RotationKey.Euler(0.4f, 0f, 0f, 0f));
        Curve(HumanBodyBones.Spine, -16f, 0f, 0f);
        Curve(HumanBodyBones.Chest, -12f, 0f, 0f);
        Curve(HumanBodyBones.Head, -22f, 0f, 0f);
        Curve(HumanBodyBones.LeftUpperArm, -35f, 0f, -25f);
        Curve(HumanBodyBones.RightUpperArm, -35f, 0f, 25f);
        Curve(HumanBodyBones.LeftLowerArm, -40f, 0f, 0f);
        Curve(HumanBodyBones.RightLowerArm, -40f, 0f, 0f);
        Curve(HumanBodyBones.LeftLowerLeg, 12f, 0f, 0f);
        Curve(HumanBodyBones.RightLowerLeg, 12f, 0f, 0f);
        var hips = Skeleton[0].Offset * k;
        clip.SetPositionCurve(PathOf(avatar, HumanBodyBones.Hips),
            new PositionKey(0f, hips), new PositionKey(0.08f, hips + new Vector3(0f, -0.03f, -0.06f) * k), new PositionKey(0.4f, hips));
        return clip;
    }

    private static AnimationClip DieClip(Avatar avatar, float k, string state)
    {
        var clip = new AnimationClip(state, 1f, loop: false);
        var hips = Skeleton[0].Offset * k;
        // Falling speeds up like a toppling body, lands at 0.6 s, rebounds a little and settles.
        float[] t = [0f, 0.15f, 0.3f, 0.45f, 0.6f, 0.72f, 0.85f];
        float[] tilt = [0f, -8f, -24f, -52f, -90f, -84f, -90f];
        float[] drop = [0f, 0.06f, 0.2f, 0.45f, 0.86f, 0.82f, 0.86f];
        float[] back = [0f, -0.05f, -0.12f, -0.2f, -0.28f, -0.28f, -0.28f];
        clip.SetRotationCurve(PathOf(avatar, HumanBodyBones.Hips), t.Select((x, i) => RotationKey.Euler(x, tilt[i], 0f, 0f)).ToArray());
        clip.SetPositionCurve(PathOf(avatar, HumanBodyBones.Hips),
            t.Select((x, i) => new PositionKey(x, hips + new Vector3(0f, -drop[i], back[i]) * k)).ToArray());
        void Curve(HumanBodyBones bone, float x, float y, float z) => clip.SetRotationCurve(PathOf(avatar, bone),
            RotationKey.Euler(0f, 0f, 0f, 0f), RotationKey.Euler(0.3f, x * 0.5f, y * 0.5f, z * 0.5f), RotationKey.Euler(0.6f, x, y, z));
        Curve(HumanBodyBones.Spine, 6f, 0f, 0f);
        Curve(HumanBodyBones.Head, 18f, 0f, 0f);
        Curve(HumanBodyBones.LeftUpperArm, -30f, 0f, -70f);
        Curve(HumanBodyBones.RightUpperArm, -20f, 0f, 80f);
        Curve(HumanBodyBones.LeftLowerArm, -25f, 0f, 0f);
        Curve(HumanBodyBones.RightLowerArm, -10f, 0f, 0f);
        Curve(HumanBodyBones.LeftUpperLeg, -25f, 0f, -6f);
        Curve(HumanBodyBones.RightUpperLeg, -8f, 0f, 8f);
        Curve(HumanBodyBones.LeftLowerLeg, 35f, 0f, 0f);
        Curve(HumanBodyBones.RightLowerLeg, 10f, 0f, 0f);
        return clip;
    }

    private static string PathOf(Avatar avatar, HumanBodyBones bone) =>
        avatar.GetBonePath(bone) ?? throw new ArgumentException($"The avatar does not map {bone}.", nameof(avatar));
}

/// <summary>The names of a humanoid figure's three animator states.</summary>
/// <param name="Walk">The walking loop, the state a figure starts in and goes back to after a hit.</param>
/// <param name="Hit">The short flinch.</param>
/// <param name="Die">The fall that holds its last pose.</param>
public readonly record struct HumanoidStates(string Walk, string Hit, string Die)
{
    /// <summary>"Walk", "Hit" and "Die".</summary>
    public static readonly HumanoidStates Default = new("Walk", "Hit", "Die");
}
