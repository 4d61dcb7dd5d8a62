using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kiln.Diagnostics;
using L = Bench.Scenes.BattleLayout;

namespace Bench.Scenes;

/// <summary>
/// The heaviest battle's physics on Jitter2 alone: the same bodies, forces, pose writes and ray casts
/// the game asks of the physics world, driven by the least code that does it, stepped on the calling
/// thread. Driving code counts as game logic, <c>World.Step</c> as the physics step, each cast as a ray cast.
/// </summary>
public sealed class BareJitterScene(int gunCount = BattleLayout.GunCount, int blockCount = BattleLayout.BlockCount, bool threads = false, bool deterministic = false) : IBenchScene
{
    private enum Layer { Ground = 0, Blocks = 8, Enemies = 9, Guns = 10, Pieces = 11 }

    /// <summary>A shape with the layer the ray filter tests; Jitter2's shapes carry none.</summary>
    private interface ILayered
    {
        Layer Layer { get; }
    }

    private sealed class LayeredBox(JVector size, Layer layer) : BoxShape(size), ILayered
    {
        public Layer Layer { get; } = layer;
    }

    private sealed class LayeredCloud(ReadOnlySpan<JVector> points, Layer layer) : PointCloudShape(points), ILayered
    {
        public Layer Layer { get; } = layer;
    }

    private const uint BulletMask = 1u << (int)Layer.Blocks | 1u << (int)Layer.Enemies;

    private readonly RigidBody[] _guns = new RigidBody[gunCount];
    private readonly JVector[] _integral = new JVector[gunCount];
    private readonly JVector[] _previousError = new JVector[gunCount];
    private readonly RigidBody[] _enemies = new RigidBody[L.EnemyCount * 5];
    private readonly RigidBody[] _pieces = new RigidBody[L.PieceCount];
    private readonly float[] _pieceAge = new float[L.PieceCount];
    private readonly Random _random = new(8);
    private World _world = null!;
    private float _accumulator;
    private float _seconds;
    private readonly int[] _shotPhase = new int[gunCount];
    private int _frame;
    private long _rays, _rayHits;
    private int _stepCount;
    private readonly Measure.CensusSampler _census = new();

    public Measure.CensusSampler? Census => _census;

    public void BetweenFrames() => _census.Sample(_world, _stepCount);

    private readonly DynamicTree.RayCastFilterPre _bulletFilterInit = proxy => proxy is ILayered shape && (1u << (int)shape.Layer & BulletMask) != 0;

    public string Name => "bare Jitter2";

    public BenchSide Side => BenchSide.Bare;

    public BenchTrack Track => BenchTrack.Headless;

    public string Summary =>
        $"floor, {blockCount} static blocks, {gunCount} guns (PID force, drag, no gravity, turned and pinned to z = 0 in place every step), " +
        $"{L.EnemyCount} walking figures of {L.EnemyParts.Length} kinematic boxes (legs swinging), {L.PieceCount} falling hulls recycled every {L.PieceLifetime} s, " +
        $"each gun one masked ray of {L.RayLength} every {L.ShotPeriodFrames} frames ({(float)gunCount / L.ShotPeriodFrames:F1} a frame, as the game's shots); " +
        $"sleeping as the library's defaults; {(threads ? "several threads" : "1 thread")}{(deterministic ? ", deterministic solver" : "")}, {L.StepSeconds} s steps";

    public string? NotReady => null;

    public SceneCounts Counts => new(gunCount, -1, blockCount, L.EnemyCount, L.PieceCount);

    public string Status
    {
        get
        {
            int awake = 0;
            foreach (var body in _world.RigidBodies) if (body.MotionType == MotionType.Dynamic && body.IsActive) awake++;
            var target = (JVector)L.Target(_seconds);
            float spread = 0f;
            foreach (var gun in _guns) spread += (gun.Data.Position - target).Length();
            return $"{_seconds:F1} s simulated; {awake} dynamic bodies awake; guns {spread / gunCount:F2} from the target on average; " +
                   $"{(_rays == 0 ? 0 : 100.0 * _rayHits / _rays):F0}% of rays hit" +
                   (_seconds > L.CourseSeconds ? $" (the squad passed the last block at {L.CourseSeconds:F0} s)" : "");
        }
    }

    public void Build()
    {
        _world = new World();
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        if (deterministic) _world.SolveMode = SolveMode.Deterministic;

        Static(new LayeredBox(new JVector(600f, 1f, 40f), Layer.Ground), new JVector(250f, -0.5f, 0f));
        foreach (var centre in L.BlockCentres(blockCount)) Static(new LayeredBox(new JVector(1f), Layer.Blocks), centre);

        (float linear, float angular) damping = (1f - MathF.Exp(-L.GunDrag * L.StepSeconds), 1f - MathF.Exp(-L.GunAngularDrag * L.StepSeconds));
        for (int i = 0; i < gunCount; i++)
        {
            var gun = _world.CreateRigidBody();
            gun.AddShape(new LayeredBox(L.GunSize, Layer.Guns));
            gun.SetMassInertia(1f);
            gun.AffectedByGravity = false;
            gun.Damping = damping;
            gun.Position = L.GunStart(i);
            _guns[i] = gun;
            // The game's guns start firing after a random wait of up to 0.1 s.
            _shotPhase[i] = _random.Next(L.ShotPeriodFrames);
        }

        for (int i = 0; i < L.EnemyCount; i++)
        {
            var feet = L.EnemyStart(i) - new System.Numerics.Vector3(0f, L.EnemyLength / 2 + L.EnemyRadius, 0f);
            for (int k = 0; k < L.EnemyParts.Length; k++)
            {
                var part = _world.CreateRigidBody();
                part.AddShape(new LayeredBox(L.EnemyParts[k].Size, Layer.Enemies));
                part.MotionType = MotionType.Kinematic;
                part.Position = feet + L.EnemyParts[k].Centre;
                part.Velocity = new JVector(-L.EnemySpeed, 0f, 0f);
                _enemies[i * L.EnemyParts.Length + k] = part;
            }
        }

        var cube = CubeMeshVertices(L.PieceEdge);
        for (int i = 0; i < L.PieceCount; i++)
        {
            var piece = _world.CreateRigidBody();
            piece.AddShape(new LayeredCloud(cube, Layer.Pieces));
            piece.SetMassInertia(1f);
            _pieces[i] = piece;
            Release(piece);
            _pieceAge[i] = i * L.PieceLifetime / L.PieceCount;
        }
    }

    private void Static(RigidBodyShape shape, JVector position)
    {
        var body = _world.CreateRigidBody();
        body.AddShape(shape);
        body.Position = position;
        body.MotionType = MotionType.Static;
    }

    /// <summary>The 24 vertices of a cube's render mesh (each corner once per face), as a convex collider gets them.</summary>
    private static JVector[] CubeMeshVertices(float edge)
    {
        float h = edge / 2;
        var vertices = new List<JVector>(24);
        for (int axis = 0; axis < 3; axis++)
            for (int side = -1; side <= 1; side += 2)
                for (int a = -1; a <= 1; a += 2)
                    for (int b = -1; b <= 1; b += 2)
                    {
                        var v = axis switch
                        {
                            0 => new JVector(side * h, a * h, b * h),
                            1 => new JVector(a * h, side * h, b * h),
                            _ => new JVector(a * h, b * h, side * h),
                        };
                        vertices.Add(v);
                    }
        return vertices.ToArray();
    }

    public void Frame()
    {
        _accumulator += L.FrameSeconds;
        int steps = 0;
        while (_accumulator + 1e-5f >= L.StepSeconds && steps < L.MaximumStepsPerFrame)
        {
            _accumulator -= L.StepSeconds;
            steps++;
        }
        if (_accumulator < 0f) _accumulator = 0f;

        for (int s = 0; s < steps; s++)
        {
            FrameProfiler.Begin(FrameSection.GameLogic);
            DriveGuns();
            FrameProfiler.End(FrameSection.GameLogic);

            FrameProfiler.Begin(FrameSection.Physics);
            _world.Step(L.StepSeconds, multiThread: threads);
            _stepCount++;
            FrameProfiler.End(FrameSection.Physics);
        }

        FrameProfiler.Begin(FrameSection.GameLogic);
        _seconds += L.FrameSeconds;
        WalkEnemies();
        AgePieces();
        FrameProfiler.End(FrameSection.GameLogic);

        CastRays();
    }

    /// <summary>Pulls every gun to the common target (PID force) and turns its barrel (+x) to the aim, pinned to z = 0.</summary>
    private void DriveGuns()
    {
        var target = (JVector)L.Target(_seconds);
        var aim = (JVector)L.Aim(_seconds);
        const float dt = L.StepSeconds;
        for (int i = 0; i < _guns.Length; i++)
        {
            var gun = _guns[i];
            ref RigidBodyData data = ref gun.Data;
            var position = data.Position;

            var error = target - position;
            _integral[i] += error * dt;
            var force = error * L.Kp + _integral[i] * L.Ki + (error - _previousError[i]) * (L.Kd / dt);
            _previousError[i] = error;
            gun.AddForce(force);

            float angle = MathF.Atan2(aim.Y - position.Y, aim.X - position.X);
            // Written into the body as the engine does for such a small correction: the step keeps
            // the contacts and moves the body in the tree itself.
            data.Orientation = JQuaternion.CreateRotationZ(angle);
            data.Position = new JVector(position.X, position.Y, 0f);
        }
    }

    /// <summary>Walks the figures along -x, their legs swinging, and brings those left behind in again ahead.</summary>
    private void WalkEnemies()
    {
        float limit = L.Target(_seconds).X - L.EnemyBehindLimit;
        int parts = L.EnemyParts.Length;
        // The legs (the last two parts) swing one way for half a stride, then the other.
        float swing = (_seconds % L.StrideSeconds < L.StrideSeconds / 2 ? 1f : -1f) * (50f * MathF.PI / 180f) / (L.StrideSeconds / 2);
        for (int i = 0; i < _enemies.Length; i += parts)
        {
            var hips = _enemies[i].Data.Position;
            bool back = hips.X < limit;
            for (int k = 0; k < parts; k++)
            {
                var part = _enemies[i + k];
                if (back)
                {
                    var p = part.Data.Position;
                    part.Position = new JVector(p.X + L.EnemyRespawnAhead + L.EnemyBehindLimit, p.Y, p.Z);
                }
                if (k >= parts - 2) part.AngularVelocity = new JVector(0f, 0f, k == parts - 1 ? swing : -swing);
            }
        }
    }

    private void AgePieces()
    {
        for (int i = 0; i < _pieces.Length; i++)
        {
            _pieceAge[i] += L.FrameSeconds;
            if (_pieceAge[i] < L.PieceLifetime) continue;
            _pieceAge[i] -= L.PieceLifetime;
            Release(_pieces[i]);
        }
    }

    /// <summary>Puts a piece back where a block is being shot apart, tumbling, awake.</summary>
    private void Release(RigidBody piece)
    {
        var spawn = L.PieceSpawn(_seconds, _random.NextSingle(), _random.NextSingle());
        piece.Data.Orientation = JQuaternion.CreateRotationZ(_random.NextSingle() * 6.2832f);
        piece.Position = spawn;
        piece.Velocity = new JVector(_random.NextSingle() * 2f - 1f, _random.NextSingle() * 2f, -_random.NextSingle() * 0.5f);
        piece.AngularVelocity = new JVector(_random.NextSingle() * 6f - 3f, _random.NextSingle() * 6f - 3f, _random.NextSingle() * 6f - 3f);
        piece.SetActivationState(true);
    }

    /// <summary>One ray per shot from the firing gun's muzzle towards the aim, against blocks and enemies only.</summary>
    private void CastRays()
    {
        var aim = (JVector)L.Aim(_seconds);
        var tree = _world.DynamicTree;
        int frame = _frame++;
        for (int g = 0; g < _guns.Length; g++)
        {
            if ((frame + _shotPhase[g]) % L.ShotPeriodFrames != 0) continue;
            var muzzle = _guns[g].Data.Position;
            var direction = JVector.NormalizeSafe(aim - muzzle, 1e-12f);
            if (direction.LengthSquared() == 0f) direction = JVector.UnitX;
            var origin = muzzle + direction * L.RayStartOffset;

            FrameProfiler.Begin(FrameSection.RayCasts);
            bool hit = tree.RayCast(origin, direction, L.RayLength, _bulletFilterInit, null, out _, out _, out _);
            FrameProfiler.End(FrameSection.RayCasts);

            _rays++;
            if (hit) _rayHits++;
        }
    }

    public void Dispose()
    {
        if (_world is null) return;
        _world.Dispose();
        _world = null!;
    }
}
