using System.Numerics;
using Kiln;
using Kiln.Hosting;

namespace Bench.Scenes;

/// <summary>
/// The heaviest battle run by our engine and the real game, to be compared with the bare scenes of
/// the same track. <see cref="Build"/> writes a save with 15 Minigun slots, starts the game with
/// <c>GameBoot.Start</c> on a headless host (or, for <see cref="BenchTrack.Window"/>, a window host
/// stepped one frame per <see cref="Frame"/> with no pacing), lets the build phase settle, fills the
/// course ahead of the squad (<see cref="BattleCourse"/>) and presses the pointer on the play field in
/// front of the squad, holding it for the rest of the run: the battle starts and all 60 guns fire.
/// <see cref="Frame"/> is one host frame of 1/60 s and nothing else; the course's upkeep runs in
/// <see cref="BetweenFrames"/>, outside the timed span.
/// </summary>
public sealed class GameBattleScene(BenchTrack track, int gunCount = BattleLayout.GunCount, int blockCount = BattleCourse.BlockCount, bool threads = true, bool shadows = true) : IBenchScene
{
    /// <summary>Frames of the build phase before the press: the squad forms around its point.</summary>
    private const int BuildFrames = 60;

    /// <summary>Where the finger is held, relative to the squad, on the play plane z = 0: ahead of it, just above the shelf on the screen.</summary>
    private static readonly Vector3 HoldOffset = new(7f, 2f, 0f);

    private readonly InputFrame _windowInput = new();
    private HeadlessHost? _headless;
    private WindowHost? _window;
    private string? _dataFolder;
    private BattleCourse? _course;
    private LogCapture? _log;

    public string Name => "ours";

    public BenchSide Side => BenchSide.Ours;

    public BenchTrack Track => track;

    public string Summary => (track == BenchTrack.Headless ? "the game headless" : shadows ? "the game in a 540x960 window" : "the game in a 540x960 window without its shadow pass") +
        $", 15 Minigun slots ({gunCount} guns) firing with the pointer held; the course kept at about {blockCount} blocks " +
        $"and {BattleCourse.EnemyCount} walking enemies ahead of the squad";

    public string? NotReady => track == BenchTrack.Window ? Display.Missing() : null;

    public SceneCounts Counts => _course?.Counts() ?? SceneCounts.None;

    public string Status
    {
        get
        {
            if (_course == null) return "";
            string errors = _log == null ? "" : string.Join(" | ", _log.Errors.Take(3));
            var stats = Kiln.Rendering.RenderSystem.Current?.LastFrame ?? default;
            var physics = Kiln.Engine.Current?.GetSystem<Kiln.Physics.PhysicsSystem>();
            var bodies = physics?.Census() ?? default;
            var census = Kiln.Rendering.RenderSystem.Current?.LastCensus ?? default;
            string drawn = stats.DrawCalls > 0 ? $", {stats.Batches} batches of {stats.Instances} copies in {stats.DrawCalls} draw calls (both passes); census: {census}" : "";
            string world = $"; {stats.Renderers} renderers, {stats.Visible} in view{drawn}; {physics?.BodyCount ?? 0} physics bodies " +
                           $"({bodies.Static} static, {bodies.Kinematic} kinematic, {bodies.Dynamic} dynamic of which {bodies.Awake} awake, {bodies.Joints} joints)";
            var weapons = Data.level?.player?.weapons ?? [];
            var integral = System.Numerics.Vector3.Zero;
            foreach (var w in weapons) integral += w.pidController.positionIntegralError / Math.Max(1, weapons.Count);
            world += $"; the guns' integral term {integral.X:F2}, {integral.Y:F2} on average";
            // The saves are written on a thread of their own; what it allocates (the file's handle) is
            // in the process's count, not the frame's.
            world += $"; {UserData.SaveWriter.Writes} saves written by the background writer, its latest allocating {UserData.SaveWriter.LastWriteAllocatedBytes} B on its own thread";
            return _course.Status() + world + (errors.Length > 0 ? $"; errors logged: {errors}" : "");
        }
    }

    public void Build()
    {
        Log.ConsoleEnabled = false;
        if (track == BenchTrack.Headless)
        {
            _headless = new HeadlessHost(GameBoot.ReferenceScreen);
            _dataFolder = _headless.DataFolder;
        }
        else
        {
            _dataFolder = Path.Combine(Path.GetTempPath(), "kiln-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_dataFolder);
            Application.SetPersistentDataPath(_dataFolder);
            _window = new WindowHost("bench: ours", GameBoot.ReferenceScreen);
        }
        _log = Log.Capture(LogLevel.Error);

        string save = Path.Combine(_dataFolder, UserData.SavePath);
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllText(save, "{\"level\":1,\"coin\":0,\"weapons\":[" + string.Join(",", Enumerable.Repeat(6, UserData.SlotCount)) + "]}\n");

        Rng.Seed(1);
        GameBoot.Start();
        Engine.Current!.GetSystem<Kiln.Physics.PhysicsSystem>()!.StepOnThreads = threads;
        if (!shadows) Kiln.Rendering.RenderSystem.Current!.Shadows = false;
        for (int i = 0; i < BuildFrames; i++) Step();
        if (Data.level == null) throw new InvalidOperationException("The game started no level.");

        ResizeSquad(gunCount);
        _course = new BattleCourse(Data.level, blockCount);
        _course.Fill();

        var hold = ScreenOf(Data.level.player.Transform.Position + HoldOffset);
        Press(hold);
        Step();
        if (!Data.level.startBattle) throw new InvalidOperationException("The press did not start the battle.");
    }

    public void BetweenFrames()
    {
        _course?.Tend();
        if (Kiln.Engine.Current?.GetSystem<Kiln.Physics.PhysicsSystem>() is { } physics) _census.Sample(physics, physics.StepCount);
    }

    private readonly Measure.CensusSampler _census = new()
    {
        Target = () => Data.level?.player is { weapons: [var first, ..] } ? first.pidController.targetPosition : default,
        Integral = () =>
        {
            var weapons = Data.level?.player?.weapons ?? [];
            var sum = System.Numerics.Vector3.Zero;
            foreach (var w in weapons) sum += w.pidController.positionIntegralError;
            return sum / Math.Max(1, weapons.Count);
        },
    };

    public Measure.CensusSampler? Census => _census;

    /// <summary>
    /// A hash of the run's state: every collider's pose in the level (bits of its transform's position
    /// and rotation, in hierarchy order), the coins and the blocks broken. The same seed and input give the same hash.
    /// </summary>
    public ulong StateHash()
    {
        ulong h = 14695981039346656037UL;
        void Mix(float v)
        {
            h ^= BitConverter.SingleToUInt32Bits(v);
            h *= 1099511628211UL;
        }
        foreach (var c in Data.level.SceneObject.GetComponentsInChildren<Kiln.Physics.Collider>())
        {
            var t = c.Transform;
            var p = t.Position;
            var q = t.Rotation;
            Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
        }
        Mix(Data.user.coin);
        Mix(_course?.Broken ?? 0);
        return h;
    }

    public void Frame() => Step();

    /// <summary>
    /// Takes guns off the squad, or adds Miniguns beyond its fifteen slots, so that it flies
    /// <paramref name="count"/> guns (the scale sweep); the slots' 60 are kept as they are.
    /// </summary>
    private static void ResizeSquad(int count)
    {
        var player = Data.level.player;
        var guns = player.weapons;
        while (guns.Count > count)
        {
            SceneObject.Destroy(guns[^1].SceneObject);
            guns.RemoveAt(guns.Count - 1);
        }
        int minigun = Data.master.weapons.Count - 1;
        while (guns.Count < count)
        {
            var gun = ResourcesUtil.Instantiate<Weapon>("Weapons/" + Data.master.weapons[minigun], player.Transform)
                      ?? throw new InvalidOperationException("No Minigun template is registered.");
            var first = guns[0].Transform;
            gun.Transform.SetPositionAndRotation(first.Position + new Vector3(Rng.Range(-0.5f, 0.5f), Rng.Range(-0.5f, 0.5f), 0f), first.Rotation);
            gun.pidController.targetPosition = guns[0].pidController.targetPosition;
            gun.Set(minigun);
            gun.shoot = guns[0].shoot;
            guns.Add(gun);
        }
    }

    private void Step()
    {
        if (_headless != null) _headless.Step();
        else
        {
            _window!.Step(_windowInput);
            _windowInput.Clear();
        }
    }

    private void Press(Vector2 point)
    {
        if (_headless != null) _headless.Press(point);
        else
        {
            _windowInput.PointerPosition = point;
            _windowInput.AddPointerEvent(PointerEventKind.Down, point);
        }
    }

    private static Vector2 ScreenOf(Vector3 world)
    {
        var p = Kiln.Rendering.Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void Dispose()
    {
        _log?.Dispose();
        _log = null;
        _course = null;
        if (_headless != null)
        {
            _headless.Dispose();
            _headless = null;
        }
        if (_window != null)
        {
            _window.Dispose();
            _window = null;
            try { Directory.Delete(_dataFolder!, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
