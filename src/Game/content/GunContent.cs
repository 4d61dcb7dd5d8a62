using System.Numerics;
using Kiln;
using Kiln.CameraRig;
using Kiln.Physics;
using Kiln.Rendering;

/// <summary>
/// The gun templates under <see cref="Folder"/>, one per weapon name of <see cref="MasterData.WeaponNames"/>
/// ("Weapons/Revolver" … "Weapons/Minigun"), and the shot <see cref="BulletPath"/>. Every gun points
/// its barrel along +x, floats without gravity and is carried by its PID follower.
/// </summary>
public static class GunContent
{
    /// <summary>The resource folder of the guns: a gun's path is this and its weapon name.</summary>
    public const string Folder = "Weapons/";

    /// <summary>The resource path of the shot template.</summary>
    public const string BulletPath = Folder + "Bullet";

    private sealed record GunLook(float Scale, Color Main, Color Accent, MeshBox[] Boxes, Vector3 Muzzle, float Flash);

    public static void Register()
    {
        var names = MasterData.WeaponNames;
        var looks = Looks();
        if (looks.Length != names.Count - 1)
            throw new InvalidOperationException($"{looks.Length} gun looks for {names.Count - 1} weapon names.");
        for (int v = 1; v < names.Count; v++)
        {
            string name = names[v];
            var look = looks[v - 1];
            Resources.Register(Folder + name, () => BuildGun(name, look));
        }
        Resources.Register(BulletPath, BuildBullet);
    }

    /// <summary>The looks of the guns in weapon-number order: Revolver, Double Barrel, Tech9, Shotgun, AK-47, Minigun.</summary>
    private static GunLook[] Looks()
    {
        var s = Palette.Steel; var d = Palette.DarkSteel; var w = Palette.Wood;
        return
        [
            new(1.25f, s, w, [
                new(new(0.18f, 0.02f, 0), new(0.42f, 0.09f, 0.09f), s),      // barrel
                new(new(-0.05f, 0.0f, 0), new(0.16f, 0.16f, 0.14f), d),      // cylinder
                new(new(-0.15f, -0.13f, 0), new(0.1f, 0.22f, 0.1f), w),      // grip
                new(new(-0.05f, 0.07f, 0), new(0.26f, 0.05f, 0.08f), s),     // frame top
            ], new(0.42f, 0.02f, 0), 0.35f),
            new(1.2f, w, d, [
                new(new(0.22f, 0.05f, 0.045f), new(0.62f, 0.08f, 0.08f), d),
                new(new(0.22f, 0.05f, -0.045f), new(0.62f, 0.08f, 0.08f), d),
                new(new(-0.2f, -0.01f, 0), new(0.32f, 0.14f, 0.12f), w),      // stock
                new(new(-0.02f, -0.08f, 0), new(0.14f, 0.12f, 0.1f), w),     // grip
            ], new(0.55f, 0.05f, 0), 0.45f),
            new(1.25f, Palette.Blue, d, [
                new(new(0.05f, 0.04f, 0), new(0.42f, 0.13f, 0.1f), Palette.Blue),
                new(new(0.3f, 0.04f, 0), new(0.14f, 0.06f, 0.06f), d),        // barrel tip
                new(new(-0.08f, -0.12f, 0), new(0.09f, 0.2f, 0.08f), d),     // grip
                new(new(0.1f, -0.14f, 0), new(0.07f, 0.22f, 0.07f), d),      // magazine
            ], new(0.38f, 0.04f, 0), 0.4f),
            new(1.15f, Palette.Red, w, [
                new(new(0.25f, 0.06f, 0), new(0.8f, 0.08f, 0.08f), d),       // barrel
                new(new(0.18f, -0.02f, 0), new(0.36f, 0.07f, 0.09f), Palette.Red), // pump
                new(new(-0.28f, 0.0f, 0), new(0.34f, 0.15f, 0.11f), w),      // stock
                new(new(-0.06f, 0.02f, 0), new(0.16f, 0.12f, 0.1f), Palette.Red), // receiver
            ], new(0.66f, 0.06f, 0), 0.55f),
            new(1.15f, Palette.Green, w, [
                new(new(0.05f, 0.04f, 0), new(0.5f, 0.13f, 0.1f), Palette.Green), // body
                new(new(0.42f, 0.06f, 0), new(0.3f, 0.05f, 0.05f), d),       // barrel
                new(new(-0.33f, 0.0f, 0), new(0.28f, 0.12f, 0.09f), w),      // stock
                new(new(0.08f, -0.13f, 0), new(0.09f, 0.2f, 0.08f), d, 0),   // magazine
                new(new(0.15f, -0.2f, 0), new(0.08f, 0.12f, 0.08f), d),      // magazine curve
                new(new(-0.1f, -0.11f, 0), new(0.08f, 0.16f, 0.08f), w),     // grip
            ], new(0.58f, 0.06f, 0), 0.5f),
            new(1.2f, Palette.Yellow, d, [
                new(new(0.28f, 0.07f, 0.05f), new(0.7f, 0.05f, 0.05f), d),
                new(new(0.28f, -0.01f, 0.05f), new(0.7f, 0.05f, 0.05f), d),
                new(new(0.28f, 0.07f, -0.05f), new(0.7f, 0.05f, 0.05f), d),
                new(new(0.28f, -0.01f, -0.05f), new(0.7f, 0.05f, 0.05f), d),
                new(new(-0.12f, 0.03f, 0), new(0.34f, 0.24f, 0.2f), Palette.Yellow), // motor
                new(new(-0.12f, -0.16f, 0), new(0.2f, 0.14f, 0.16f), d),     // ammo box
                new(new(0.6f, 0.03f, 0), new(0.05f, 0.2f, 0.2f), Palette.Yellow), // barrel clamp
            ], new(0.66f, 0.03f, 0), 0.7f),
        ];
    }

    private static SceneObject BuildGun(string name, GunLook look)
    {
        var root = SceneObject.Template(name);
        root.Layer = Layers.Gun;

        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.UseGravity = false;
        body.Drag = 3f;
        body.AngularDrag = 6f;
        // Upright in the play plane: only the turn about z is left to collisions and to the aim.
        body.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;

        var mesh = MeshBuilder.FromBoxes(look.Boxes.Select(b => b with
        {
            Center = b.Center * look.Scale,
            Size = b.Size * look.Scale,
        }), name);
        var bounds = mesh.Bounds;
        // A ball keeps a crowd of guns apart better than a box: its push always points away from
        // the neighbour's centre, however deep they start inside each other. It is smaller than the
        // gun, so that a full squad packs into a tight swarm (barrels overlapping a little) that
        // leaves the targets and the start hint in view.
        var collider = root.AddComponent<SphereCollider>();
        collider.Radius = MathF.Max(bounds.Size.X, bounds.Size.Y) * 0.27f;
        collider.Center = bounds.Center;

        var pid = root.AddComponent<PidController>();
        pid.positionKp = 40f;
        pid.positionKi = 0.5f;
        pid.positionKd = 9f;

        var move = new SceneObject("Move", root.Transform);
        var model = new SceneObject("Body", move.Transform);
        model.AddComponent<MeshFilter>().Mesh = mesh;
        model.AddComponent<MeshRenderer>().SharedMaterial = new Material(Color.White) { Name = name };

        var flash = new SceneObject("MuzzleFlash", root.Transform);
        flash.Transform.LocalPosition = look.Muzzle * look.Scale;
        flash.AddComponent<MuzzleFlash>().Size = look.Flash;
        flash.SetActive(false);

        var weapon = root.AddComponent<Weapon>();
        weapon.move = move.Transform;
        weapon.pidController = pid;
        weapon.muzzleFlash = flash;
        weapon.noise = Resources.Load<NoiseProfile>(MainScene.ShakePath)!;
        return root;
    }

    private static SceneObject BuildBullet()
    {
        var root = SceneObject.Template("Bullet");
        var tracer = root.AddComponent<Tracer>();
        tracer.Width = 0.05f;
        tracer.FadeTime = 0.2f;
        tracer.Length = Bullet.Range + 0.1f;
        var hit = new SceneObject("HitParticle", root.Transform);
        var burst = hit.AddComponent<HitBurst>();
        burst.Count = 10;
        burst.Speed = 5f;
        burst.Lifetime = 0.35f;
        var bullet = root.AddComponent<Bullet>();
        bullet.hitParticle = hit;
        root.AddComponent<ShotTrail>();
        return root;
    }
}
