using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kiln.Animation;
using Kiln.Hosting;

using Kiln;
using Kiln.Rendering;

namespace RenderShowcase;

/// <summary>
/// A small scene that shows what the renderer draws: lit boxes on a floor, markers on the axes (red
/// box at +x, green at +y, blue further along +z), walking figures, the game's physical figure (it
/// sways on its feet, is knocked over every five seconds and gets up again), a gun with a muzzle flash
/// and a tracer along +x, and a burst of sparks where the tracer ends. Run in a window with
/// <see cref="Run"/>; options: --frames N (stop after N frames and report the frame times),
/// --boxes N, --figures N, --ragdolls N, --no-shadows, --unlimited (no 60 fps cap), --camera x y z pitch yaw.
/// <c>dotnet run --project samples/RenderShowcase -- --frames 600</c>.
/// </summary>
public static class Showcase
{
    /// <summary>The window's size and the drawing target's, in pixels.</summary>
    public static readonly Vector2 Screen = new(540, 960);

    /// <summary>Opens a window, builds the scene and runs it; returns the process exit code.</summary>
    public static int Run(string[] args)
    {
        int frames = IntOption(args, "--frames", int.MaxValue);
        int boxes = IntOption(args, "--boxes", 60);
        int figures = IntOption(args, "--figures", 3);
        int ragdolls = IntOption(args, "--ragdolls", 1);
        Log.ConsoleEnabled = true;
        using var host = new WindowHost("Kiln render showcase", Screen);
        if (args.Contains("--unlimited")) Application.TargetFrameRate = 0;
        var system = host.Engine.GetSystem<RenderSystem>()!;
        system.Shadows = !args.Contains("--no-shadows");
        Build(boxes, figures, ragdolls);
        int at = Array.IndexOf(args, "--camera");
        if (at >= 0 && at + 5 < args.Length)
        {
            var v = args.Skip(at + 1).Take(5).Select(a => float.Parse(a, CultureInfo.InvariantCulture)).ToArray();
            var t = Camera.Main!.Transform;
            t.Position = new Vector3(v[0], v[1], v[2]);
            t.Rotation = Rotations.FromEuler(v[3], v[4], 0f);
        }
        var timer = new SceneObject("Frame timer").AddComponent<FrameTimer>();
        host.Run(frames);
        if (frames != int.MaxValue) Console.WriteLine(timer.Report(system));
        return 0;
    }

    /// <summary>Builds the scene in the running engine: a camera at (0, 4, −13) looking along +z and a little down.</summary>
    public static void Build(int boxes, int figures, int ragdolls = 1)
    {
        Layers.ConfigureCollisions();
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.ClearColor = Color.FromHex(0x8FB7D9);
        camera.Transform.Position = new Vector3(0f, 3.4f, -9.5f);
        camera.Transform.Rotation = Rotations.FromEuler(12f, 0f, 0f);

        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().Intensity = 0.9f;
        sun.Transform.Rotation = Rotations.FromEuler(50f, 20f, 0f);

        var floor = Primitives.CreateObject(PrimitiveType.Cube, "Floor", null, new Material(Color.FromHex(0xB9B4A8)));
        floor.Transform.LocalScale = new Vector3(40f, 0.2f, 60f);
        floor.Transform.Position = new Vector3(0f, -0.1f, 20f);
        floor.AddComponent<Kiln.Physics.BoxCollider>();

        Marker("+x", new Vector3(2.5f, 0.4f, 0f), Color.FromHex(0xE0413A));
        Marker("+y", new Vector3(0f, 3.6f, 0f), Color.FromHex(0x4CC25A));
        Marker("+z", new Vector3(0f, 0.4f, 4f), Color.FromHex(0x3D6FE0));
        Marker("origin", new Vector3(0f, 0.25f, 0f), Color.White, 0.5f);

        var palette = new[] { 0xF2C14E, 0xF78154, 0x4D9078, 0x5FAD56, 0xB4436C, 0x6C8EAD, 0xE8E1D9 };
        // Boxes are scattered over the part of the floor the camera sees, some stacked in the air.
        float tanHalf = MathF.Tan(cam.FieldOfView * Rotations.Deg2Rad * 0.5f) * cam.Aspect;
        for (int i = 0; i < boxes; i++)
        {
            float z = 6f + 26f * MathF.Sqrt(EffectMeshes.Hash01(i, 1));
            float halfWidth = (z - camera.Transform.Position.Z) * tanHalf * 0.9f;
            float x = (EffectMeshes.Hash01(i, 2) * 2f - 1f) * halfWidth;
            float size = 0.5f + 0.5f * EffectMeshes.Hash01(i, 3);
            float lift = EffectMeshes.Hash01(i, 4) < 0.3f ? 4f * EffectMeshes.Hash01(i, 5) : 0f;
            var box = Primitives.CreateObject(PrimitiveType.Cube, "Box " + i, null,
                new Material(Color.FromHex((uint)palette[i % palette.Length])));
            box.Transform.LocalScale = new Vector3(size);
            box.Transform.Position = new Vector3(x, size * 0.5f + lift, z);
            box.Transform.Rotation = Rotations.FromEuler(0f, 90f * EffectMeshes.Hash01(i, 9), 0f);
        }

        var figure = HumanoidBuilder.Build("Walker", Color.FromHex(0xD95F43));
        for (int i = 0; i < figures; i++)
        {
            var copy = SceneObject.Instantiate(figure);
            copy.Transform.Position = new Vector3(-2.5f + (i % 5) * 1.4f, 0f, 1.5f + (i / 5) * 2.2f);
            copy.Transform.Rotation = Rotations.FromEuler(0f, 270f, 0f);
            var walker = copy.AddComponent<ShowcaseWalker>();
            walker.Phase = i * 0.37f;
            walker.Role = i;
        }

        var ragdoll = RagdollContent.BuildFigure("Ragdoll");
        for (int i = 0; i < ragdolls; i++)
        {
            var copy = SceneObject.Instantiate(ragdoll);
            copy.Transform.Position = new Vector3(1.1f - i * 1.3f, 0f, 2.6f + i * 1.5f);
            copy.Transform.Rotation = Rotations.FromEuler(0f, 200f, 0f);
            copy.AddComponent<ShowcasePusher>().Phase = i * 1.3f;
        }

        var gun = Primitives.CreateObject(PrimitiveType.Cube, "Gun", null, new Material(Color.FromHex(0x3A3F47)));
        gun.Transform.Position = new Vector3(-2.4f, 2.4f, 0f);
        gun.Transform.LocalScale = new Vector3(0.8f, 0.22f, 0.22f);
        var muzzle = new SceneObject("Muzzle");
        muzzle.Transform.Position = new Vector3(-1.95f, 2.4f, 0f);
        var flash = new SceneObject("Flash", muzzle.Transform).AddComponent<MuzzleFlash>();
        var tracer = muzzle.AddComponent<Tracer>();
        tracer.Length = 4.2f;
        var burst = new SceneObject("Burst").AddComponent<HitBurst>();
        burst.Transform.Position = new Vector3(2.25f, 2.4f, 0f);
        var shooter = muzzle.AddComponent<ShowcaseShooter>();
        shooter.Flash = flash.SceneObject;
        shooter.Burst = burst;
    }

    private static void Marker(string name, Vector3 position, Color color, float size = 0.8f)
    {
        var o = Primitives.CreateObject(PrimitiveType.Cube, "Axis " + name, null, new Material(color));
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(size);
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    /// <summary>
    /// Walks a figure back and forth along x. The second figure is hit every two seconds (a white flash
    /// and a flinch); the third dies after three seconds (grey, falls, lies still).
    /// </summary>
    private sealed class ShowcaseWalker : Component
    {
        public float Phase;
        public int Role;
        private float _x, _nextHit = 2f, _flashUntil = -1f;
        private bool _dead;
        private Animator? _animator;
        private SkinnedMeshRenderer? _skin;

        protected override void OnStart()
        {
            _x = Transform.Position.X;
            _animator = GetComponent<Animator>();
            _skin = GetComponentInChildren<SkinnedMeshRenderer>();
            _animator?.Play(HumanoidStates.Default.Walk);
        }

        protected override void Tick()
        {
            if (_dead) return;
            float now = Time.Elapsed;
            if (Role == 2 && now > 3f)
            {
                _dead = true;
                _skin!.Material.DisableKeyword(ShaderKeyword.Emission);
                _skin.Material.Color = Color.Grey;
                _animator!.Play(HumanoidStates.Default.Die);
                return;
            }
            if (Role == 1 && now > _nextHit)
            {
                _nextHit += 2f;
                _flashUntil = now + 0.1f;
                _skin!.Material.EnableKeyword(ShaderKeyword.Emission);
                _skin.Material.SetColor(ColorProperty.Emission, Color.White);
                _animator!.Play(HumanoidStates.Default.Hit);
            }
            if (_flashUntil > 0f && now > _flashUntil)
            {
                _flashUntil = -1f;
                _skin!.Material.DisableKeyword(ShaderKeyword.Emission);
            }
            float t = now + Phase * 10f;
            var p = Transform.Position;
            const float Speed = 0.9f, Span = 3f;
            float u = (t * Speed) % (2f * Span);
            bool back = u > Span;
            p.X = _x + (back ? 2f * Span - u : u) - Span * 0.5f;
            Transform.Position = p;
            Transform.Rotation = Rotations.FromEuler(0f, back ? 270f : 90f, 0f);
        }
    }

    /// <summary>Knocks the physical figure over every five seconds with a push in the chest.</summary>
    private sealed class ShowcasePusher : Component
    {
        public float Phase;
        private float _next = 3f;

        protected override void Tick()
        {
            if (Time.Elapsed + Phase < _next) return;
            _next += 5f;
            var figure = GetComponent<RagdollFigure>();
            var chest = GetComponent<ActiveRagdoll>()?.GetJoint(HumanBodyBones.Chest)?.rigidbody;
            if (figure == null || chest == null) return;
            chest.AddForce(Transform.TransformDirection(new Vector3(0f, 8f, -45f)), Kiln.Physics.ForceMode.Impulse);
            figure.Knock();
        }
    }

    /// <summary>Fires the gun a few times a second: flash for two frames, a fresh burst at the target.</summary>
    private sealed class ShowcaseShooter : Component
    {
        public SceneObject? Flash;
        public HitBurst? Burst;
        private int _frame;

        protected override void Tick()
        {
            _frame++;
            Flash?.SetActive(_frame % 8 < 2);
            if (_frame % 24 == 0) Burst?.Play();
        }
    }

    /// <summary>Wall-clock time between frames, reported as median, 95th percentile and frames per second.</summary>
    private sealed class FrameTimer : Component
    {
        private const int Warmup = 60;
        private readonly long[] _ticks = new long[100_000];
        private int _count;
        private long _allocatedAtWarmup, _allocated;

        protected override void Tick()
        {
            if (_count < _ticks.Length) _ticks[_count++] = Stopwatch.GetTimestamp();
            if (_count == Warmup) _allocatedAtWarmup = GC.GetAllocatedBytesForCurrentThread();
            _allocated = GC.GetAllocatedBytesForCurrentThread();
        }

        public string Report(RenderSystem system)
        {
            int n = _count - Warmup - 1;
            if (n < 10) return "Too few frames to report.";
            var ms = new double[n];
            for (int i = 0; i < n; i++) ms[i] = (_ticks[Warmup + i + 1] - _ticks[Warmup + i]) * 1000.0 / Stopwatch.Frequency;
            Array.Sort(ms);
            double median = ms[n / 2], p95 = ms[(int)(n * 0.95)];
            double mean = ms.Average();
            var s = system.LastFrame;
            return string.Create(CultureInfo.InvariantCulture,
                $"frames {n}: median {median:F2} ms, p95 {p95:F2} ms, mean {mean:F2} ms = {1000 / mean:F1} fps; " +
                $"managed allocation {(double)(_allocated - _allocatedAtWarmup) / n:F0} bytes per frame; renderers {s.Renderers}, visible {s.Visible}, batches {s.Batches}, instances {s.Instances}, draw calls {s.DrawCalls}, GPU meshes {s.GpuMeshes}, shadows {system.Shadows}");
        }
    }
}
