using System.Numerics;
using Kiln;
using Kiln.Animation;
using Kiln.Physics;
using Kiln.Rendering;

/// <summary>
/// The physical figure "Targets/Ragdoll": a humanoid whose bones carry rigid bodies of a person's
/// masses (70 kg in all), box and capsule colliders and configurable joints within the human ranges,
/// driven by an <see cref="ActiveRagdoll"/> towards an animated twin that sways on its feet. The set-up
/// command runs once here, so every copy carries its twin, followers and joint frames.
/// </summary>
public static class RagdollContent
{
    public const string FigurePath = "Targets/Ragdoll";

    /// <summary>The idle state the twin plays: a slow sway on the spot.</summary>
    public const string StandState = "Stand";

    /// <summary>Seconds of one sway.</summary>
    public const float SwayCycle = 2.6f;

    /// <summary>The figure's height in world units (the enemies are 1.6).</summary>
    public const float Height = 1.7f;

    /// <summary>Drive of a standing figure; the same for every joint.</summary>
    public const float StandSpring = 4000f;
    public const float StandDamper = 120f;

    private static readonly Color Tint = new(0.96f, 0.78f, 0.26f);

    private enum Shape { Box, Capsule }

    /// <summary>
    /// One physical bone at height 1.8: its parent's bone (null: held to the world), mass in kilograms,
    /// collider (box size, or capsule radius and height in Size.X and Size.Y), and its joint's limits in
    /// degrees: bend about the joint's x axis from LowX to HighX, swing about y and z (0 locks it; knees and
    /// elbows keep 3°, as the locked hinge gives far more than that under a fall).
    /// </summary>
    private readonly record struct BoneSpec(HumanBodyBones Bone, HumanBodyBones? Parent, float Mass, Shape Shape,
        Vector3 Center, Vector3 Size, float LowX, float HighX, float SwingY, float SwingZ);

    // The joints' x axis is the bone's right. A positive turn about it tips a bone that points up (spine,
    // chest, head) forwards and swings one that hangs down backwards: the legs and arms bend forwards
    // the negative way, the knees bend (the shin goes back) the positive way, the elbows the negative way.
    private static readonly BoneSpec[] Bones =
    [
        new(HumanBodyBones.Hips, null, 10f, Shape.Box, new(0f, -0.03f, 0f), new(0.32f, 0.16f, 0.2f), 0f, 0f, 0f, 0f),
        new(HumanBodyBones.Spine, HumanBodyBones.Hips, 8f, Shape.Box, new(0f, 0.095f, 0f), new(0.29f, 0.19f, 0.18f), -25f, 40f, 30f, 25f),
        new(HumanBodyBones.Chest, HumanBodyBones.Spine, 14f, Shape.Box, new(0f, 0.12f, 0f), new(0.36f, 0.26f, 0.22f), -20f, 25f, 25f, 20f),
        new(HumanBodyBones.Head, HumanBodyBones.Chest, 5f, Shape.Box, new(0f, 0.11f, 0f), new(0.22f, 0.25f, 0.24f), -40f, 45f, 60f, 35f),
        new(HumanBodyBones.LeftUpperArm, HumanBodyBones.Chest, 2.2f, Shape.Capsule, new(0f, -0.14f, 0f), new(0.055f, 0.3f, 0f), -120f, 60f, 45f, 85f),
        new(HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftUpperArm, 1.6f, Shape.Capsule, new(0f, -0.17f, 0f), new(0.045f, 0.36f, 0f), -140f, 3f, 3f, 3f),
        new(HumanBodyBones.RightUpperArm, HumanBodyBones.Chest, 2.2f, Shape.Capsule, new(0f, -0.14f, 0f), new(0.055f, 0.3f, 0f), -120f, 60f, 45f, 85f),
        new(HumanBodyBones.RightLowerArm, HumanBodyBones.RightUpperArm, 1.6f, Shape.Capsule, new(0f, -0.17f, 0f), new(0.045f, 0.36f, 0f), -140f, 3f, 3f, 3f),
        new(HumanBodyBones.LeftUpperLeg, HumanBodyBones.Hips, 8f, Shape.Capsule, new(0f, -0.22f, 0f), new(0.075f, 0.44f, 0f), -110f, 30f, 30f, 40f),
        new(HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftUpperLeg, 3.5f, Shape.Capsule, new(0f, -0.2f, 0f), new(0.06f, 0.4f, 0f), -3f, 135f, 3f, 3f),
        new(HumanBodyBones.LeftFoot, HumanBodyBones.LeftLowerLeg, 1.1f, Shape.Box, new(0f, -0.035f, 0.045f), new(0.11f, 0.09f, 0.25f), -35f, 35f, 10f, 20f),
        new(HumanBodyBones.RightUpperLeg, HumanBodyBones.Hips, 8f, Shape.Capsule, new(0f, -0.22f, 0f), new(0.075f, 0.44f, 0f), -110f, 30f, 30f, 40f),
        new(HumanBodyBones.RightLowerLeg, HumanBodyBones.RightUpperLeg, 3.5f, Shape.Capsule, new(0f, -0.2f, 0f), new(0.06f, 0.4f, 0f), -3f, 135f, 3f, 3f),
        new(HumanBodyBones.RightFoot, HumanBodyBones.RightLowerLeg, 1.1f, Shape.Box, new(0f, -0.035f, 0.045f), new(0.11f, 0.09f, 0.25f), -35f, 35f, 10f, 20f),
    ];

    public static void Register() => Resources.Register(FigurePath, () => BuildFigure("Ragdoll"));

    /// <summary>Where a level's figures stand (or hang, limp, from a beam), by the level's title.</summary>
    private static readonly Dictionary<string, (float X, bool Hanging)[]> Placements = new()
    {
        ["First Wall"] = [(13.6f, false), (15.2f, false)],
        ["Twin Towers"] = [(10.5f, false), (15f, true), (19.5f, false)],
    };

    /// <summary>The titles of the levels that have figures.</summary>
    public static IEnumerable<string> LevelsWithFigures => Placements.Keys;

    /// <summary>How many figures the level titled <paramref name="title"/> has.</summary>
    public static int FigureCount(string title) => Placements.TryGetValue(title, out var places) ? places.Length : 0;

    /// <summary>Puts the figures of <paramref name="design"/> into its level template and lets the squad's shots strike them.</summary>
    public static void Place(Transform level, LevelDesign design)
    {
        if (!Placements.TryGetValue(design.Title, out var places)) return;
        var template = Resources.Load<ActiveRagdoll>(FigurePath);
        if (template == null) return;
        var levelComponent = level.SceneObject.GetComponent<Level>();
        if (levelComponent != null) levelComponent.bulletLayerMask |= 1 << Layers.Ragdoll;
        foreach (var (x, hanging) in places)
        {
            var figure = SceneObject.Instantiate(template, level);
            figure.Transform.LocalPosition = new Vector3(x, hanging ? HangHeight : 0f, 0f);
            figure.Transform.LocalRotation = Rotations.FromEuler(0f, -120f, 0f);
            if (hanging) Hang(figure, level);
        }
    }

    /// <summary>How high a hanging figure's feet are above the floor.</summary>
    public const float HangHeight = 0.35f;

    /// <summary>
    /// Hangs <paramref name="figure"/> by the top of its head from a beam over it and lets its drive go
    /// (spring 0), so that it hangs limp and swings when struck.
    /// </summary>
    public static void Hang(ActiveRagdoll figure, Transform level)
    {
        figure.spring = 0f;
        var balance = figure.GetComponent<RagdollFigure>();
        if (balance != null) balance.standSpring = 0f;
        var head = figure.GetJoint(HumanBodyBones.Head);
        if (head == null) return;
        var rope = head.SceneObject.AddComponent<ConfigurableJoint>();
        rope.Anchor = new Vector3(0f, 0.25f * Height / 1.8f, 0f);
        rope.XMotion = rope.YMotion = rope.ZMotion = ConfigurableJointMotion.Locked;
        var top = figure.Transform.Position + new Vector3(0f, Height + 0.05f, 0f);
        BuildGallows(level, top);
    }

    private static readonly Lazy<Mesh> Unit = new(() => Primitives.CreateCube(Vector3.One));
    private static readonly Lazy<Material> Wood = new(() => new Material(new Color(0.45f, 0.3f, 0.18f)) { Name = "Gallows" });

    /// <summary>A post, a beam over <paramref name="top"/> and a short rope down to it; drawn only.</summary>
    private static void BuildGallows(Transform level, Vector3 top)
    {
        var o = new SceneObject("Gallows", level);
        o.Transform.Position = new Vector3(top.X, 0f, top.Z);
        float beam = top.Y - o.Transform.Position.Y + 0.45f;
        Piece(o.Transform, new Vector3(0f, beam * 0.5f, 1.1f), new Vector3(0.18f, beam, 0.18f), Wood.Value);
        Piece(o.Transform, new Vector3(0f, beam, 0.55f), new Vector3(0.16f, 0.16f, 1.3f), Wood.Value);
        Piece(o.Transform, new Vector3(0f, (beam + top.Y) * 0.5f, 0f), new Vector3(0.03f, beam - top.Y, 0.03f), Wood.Value);
    }

    private static void Piece(Transform parent, Vector3 position, Vector3 size, Material material)
    {
        var o = new SceneObject("Beam", parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = size;
        o.AddComponent<MeshFilter>().Mesh = Unit.Value;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>A new figure template named <paramref name="name"/>, its feet at its origin, facing +z.</summary>
    public static SceneObject BuildFigure(string name)
    {
        float k = Height / 1.8f;
        var root = SceneObject.Template(name);
        var ragdoll = root.AddComponent<ActiveRagdoll>();

        var real = HumanoidBuilder.Build("Real", Tint, Height, Humanoid.States);
        real.Transform.SetParent(root.Transform, worldPositionStays: false);
        var animator = real.GetComponent<Animator>()!;
        var avatar = animator.Avatar!;
        // The real body is moved by physics alone: its animator only names the bones.
        animator.Controller = null;

        var bodies = new Dictionary<HumanBodyBones, Rigidbody>();
        foreach (var b in Bones)
        {
            var bone = animator.GetBoneTransform(b.Bone)!.SceneObject;
            var body = bone.AddComponent<Rigidbody>();
            body.Mass = b.Mass;
            body.AngularDrag = 0.5f;
            bodies[b.Bone] = body;
            if (b.Shape == Shape.Box)
            {
                var box = bone.AddComponent<BoxCollider>();
                box.Center = b.Center * k;
                box.Size = b.Size * k;
            }
            else
            {
                var capsule = bone.AddComponent<CapsuleCollider>();
                capsule.Center = b.Center * k;
                capsule.Radius = b.Size.X * k;
                capsule.Height = b.Size.Y * k;
            }
            AddJoint(bone, b, b.Parent is { } parent ? bodies[parent] : null);
        }
        SetLayer(real.Transform, Layers.Ragdoll);

        ragdoll.realBody = real;
        ragdoll.SetComponent();

        var twin = ragdoll.virtualBody!;
        SetLayer(twin.Transform, Layers.Twin);
        // The twin stays where the figure was placed: its capsule stands for the figure's place, not a body.
        twin.GetComponent<Rigidbody>()!.IsKinematic = true;
        ragdoll.virtualAnimator!.Controller = CreateController(avatar, k);
        ragdoll.spring = StandSpring;
        ragdoll.damper = StandDamper;

        var figure = root.AddComponent<RagdollFigure>();
        figure.ragdoll = ragdoll;
        figure.standSpring = StandSpring;
        foreach (var follower in ragdoll.joints) follower.SceneObject.AddComponent<RigidbodyEvent>();
        return root;
    }

    /// <summary>
    /// The hips are held to the world with free movement, so their drive keeps the figure upright; every
    /// other bone is pinned to its parent's body at its own origin, with its bend and swings limited.
    /// </summary>
    private static void AddJoint(SceneObject bone, BoneSpec b, Rigidbody? parent)
    {
        var joint = bone.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = parent;
        joint.Axis = Vector3.UnitX;
        joint.SecondaryAxis = Vector3.UnitY;
        if (parent == null) return;
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        joint.LowAngularXLimit = new SoftJointLimit { Limit = b.LowX };
        joint.HighAngularXLimit = new SoftJointLimit { Limit = b.HighX };
        joint.AngularYMotion = b.SwingY > 0f ? ConfigurableJointMotion.Limited : ConfigurableJointMotion.Locked;
        joint.AngularZMotion = b.SwingZ > 0f ? ConfigurableJointMotion.Limited : ConfigurableJointMotion.Locked;
        joint.AngularYLimit = new SoftJointLimit { Limit = b.SwingY };
        joint.AngularZLimit = new SoftJointLimit { Limit = b.SwingZ };
    }

    /// <summary>The twin's states: the sway it stands in, and the game's humanoid flinch and walk.</summary>
    private static AnimatorController CreateController(Avatar avatar, float k)
    {
        var states = Humanoid.States;
        var game = HumanoidBuilder.CreateController(avatar, k, states);
        var controller = new AnimatorController("Ragdoll");
        controller.AddState(StandState, SwayClip(avatar));
        controller.AddState(states.Hit, game.FindState(states.Hit)!.Clip).NextState = StandState;
        controller.AddState(states.Walk, game.FindState(states.Walk)!.Clip);
        return controller;
    }

    /// <summary>A slow sway from the hips up, the arms hanging loose with it.</summary>
    private static AnimationClip SwayClip(Avatar avatar)
    {
        const int Keys = 16;
        var clip = new AnimationClip(StandState, SwayCycle, loop: true);
        void Curve(HumanBodyBones bone, Func<float, Vector3> euler) =>
            clip.SetRotationCurve(avatar.GetBonePath(bone)!, Enumerable.Range(0, Keys + 1).Select(i =>
            {
                var e = euler(MathF.Tau * i / Keys);
                return RotationKey.Euler(SwayCycle * i / Keys, e.X, e.Y, e.Z);
            }).ToArray());
        Curve(HumanBodyBones.Hips, p => new(0f, 6f * MathF.Sin(p), 3f * MathF.Sin(p)));
        Curve(HumanBodyBones.Spine, p => new(-3f + 3f * MathF.Cos(p), 5f * MathF.Sin(p), -4f * MathF.Sin(p)));
        Curve(HumanBodyBones.Chest, p => new(2f * MathF.Cos(p), 4f * MathF.Sin(p), -2f * MathF.Sin(p)));
        Curve(HumanBodyBones.Head, p => new(-4f * MathF.Cos(p), -8f * MathF.Sin(p), 3f * MathF.Sin(p)));
        Curve(HumanBodyBones.LeftUpperArm, p => new(6f * MathF.Sin(p), 0f, -8f - 3f * MathF.Cos(p)));
        Curve(HumanBodyBones.RightUpperArm, p => new(-6f * MathF.Sin(p), 0f, 8f + 3f * MathF.Cos(p)));
        Curve(HumanBodyBones.LeftLowerArm, p => new(-14f - 6f * MathF.Cos(p), 0f, 0f));
        Curve(HumanBodyBones.RightLowerArm, p => new(-14f + 6f * MathF.Cos(p), 0f, 0f));
        Curve(HumanBodyBones.LeftUpperLeg, p => new(-2f * MathF.Sin(p), 0f, -2f * MathF.Sin(p)));
        Curve(HumanBodyBones.RightUpperLeg, p => new(2f * MathF.Sin(p), 0f, -2f * MathF.Sin(p)));
        return clip;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
