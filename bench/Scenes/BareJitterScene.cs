using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Kiln.Diagnostics;
using L = Bench.Scenes.BattleLayout;
using Lay = Bench.Scenes.BattleLayout.Layers;

namespace Bench.Scenes;

/// <summary>
/// The heaviest battle's physics on Jitter2 alone: the bodies, shapes, joints, forces, pose writes,
/// ray casts and collision rules the game asks of the physics world, driven by the least code that
/// does it, stepped on the calling thread. Driving code counts as game logic, <c>World.Step</c> as
/// the physics step, each cast as a ray cast.
/// <list type="bullet">
/// <item>the floor, the level's guard rail (two static triangle tubes), the aim (a kinematic sphere);</item>
/// <item>60 sphere guns pulled by PID force, their drag and frozen axes as the game's, turned in place every step;</item>
/// <item>a course of blocks in columns of five ahead of the squad, kept at its count: a column block is
/// added at the front (a new static body) for each that breaks or is passed (removed);</item>
/// <item>each shot one masked ray of the bullet's length; a block it hits shakes for 0.4 s (moved every frame); blocks break at the game's rate (the one a ray
/// hit last) into four new dynamic hull bodies that shrink to half in 0.4 s, are shown 3 s, and are removed;</item>
/// <item>30 walking enemies of five kinematic boxes on layers that touch nothing;</item>
/// <item>the level's two physical figures: 14 bodies each, held by ball sockets, cone and twist limits
/// and servos that follow a sway, beside a kinematic twin;</item>
/// <item>the game's layer collision matrix as the broad phase tree's filter (pairs that never touch are kept
/// out of its table, as the engine keeps them), the library's default sleeping;
/// as the engine steps by default, on several threads with the deterministic solver.</item>
/// </list>
/// </summary>
public sealed class BareJitterScene(int gunCount = BattleLayout.GunCount, int blockCount = BattleLayout.BlockCount, bool threads = true, bool deterministic = true) : IBenchScene
{
    /// <summary>A shape with the layer the filters test; Jitter2's shapes carry none.</summary>
    private interface ILayered
    {
        int Layer { get; }
    }

    private sealed class LayeredBox(JVector size, int layer) : BoxShape(size), ILayered
    {
        public int Layer { get; } = layer;
    }

    private sealed class LayeredSphere(float radius, int layer) : SphereShape(radius), ILayered
    {
        public int Layer { get; } = layer;
    }

    private sealed class LayeredCapsule(float radius, float length, int layer) : CapsuleShape(radius, length), ILayered
    {
        public int Layer { get; } = layer;
    }

    private sealed class LayeredTriangle(TriangleMesh mesh, int index, int layer) : TriangleShape(mesh, index), ILayered
    {
        public int Layer { get; } = layer;
    }

    /// <summary>A piece: its hull, scaled as it shrinks.</summary>
    private sealed class LayeredPiece(RigidBodyShape hull, int layer) : TransformedShape(hull, JVector.Zero), ILayered
    {
        public int Layer { get; } = layer;
    }

    /// <summary>The game's layer matrix, and joined bones that do not collide.</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        private readonly uint[] _touches = new uint[32];
        public readonly HashSet<(RigidBody, RigidBody)> Joined = [];

        public LayerFilter()
        {
            foreach (var (a, b) in Lay.Touching)
            {
                _touches[a] |= 1u << b;
                _touches[b] |= 1u << a;
            }
        }

        /// <summary>
        /// For the broad phase's tree: two shapes of one body, or of layers the matrix keeps apart, are
        /// never a pair, so that the tree's table of overlapping boxes holds only pairs that may touch,
        /// as the engine keeps it.
        /// </summary>
        public bool MayTouch(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (!World.DefaultDynamicTreeFilter(proxyA, proxyB)) return false;
            if (proxyA is not ILayered a || proxyB is not ILayered b) return true;
            return (_touches[a.Layer] & (1u << b.Layer)) != 0;
        }

        /// <summary>For the narrow phase: joined bones do not collide (the layers were tested by the tree).</summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ILayered a || proxyB is not ILayered b) return true;
            if (a.Layer == Lay.Ragdoll && b.Layer == Lay.Ragdoll)
            {
                var ba = ((RigidBodyShape)proxyA).RigidBody;
                var bb = ((RigidBodyShape)proxyB).RigidBody;
                if (Joined.Contains((ba, bb)) || Joined.Contains((bb, ba))) return false;
            }
            return true;
        }
    }

    private sealed class Block
    {
        public RigidBody Body = null!;
        public bool Intact = true;
        public JVector Origin;
        public float Hp = L.BlockHp;

        /// <summary>Seconds of shaking left; 0 at rest.</summary>
        public float Shake;

        /// <summary>Where the block stands now (shaken or not); its body follows at the next step while <see cref="Moved"/>.</summary>
        public JVector Pose;
        public bool Moved;

        /// <summary>The pieces it broke into, which it carries as it moves.</summary>
        public readonly List<Piece> Pieces = [];
    }

    private sealed class Piece
    {
        public RigidBody Body = null!;
        public LayeredPiece Shape = null!;
        public float Age;

        /// <summary>The broken block the piece hangs from while it is shown; null once it left the world.</summary>
        public Block? Parent;

        /// <summary>How far its shaking block carried it since the last step.</summary>
        public JVector Carry;
        public bool Carried;
    }

    private readonly RigidBody[] _guns = new RigidBody[gunCount];
    private readonly JVector[] _integral = new JVector[gunCount];
    private readonly JVector[] _previousError = new JVector[gunCount];
    private readonly RigidBody[] _enemies = new RigidBody[L.EnemyCount * 5];
    private readonly List<Block> _blocks = [];
    private readonly List<Block> _shaking = [];
    private readonly List<Block> _moved = [];
    private readonly List<Piece> _carried = [];

    /// <summary>A piece's drag as the game's rigid bodies have it by default: none, and 0.05 a second turning.</summary>
    private static readonly (float, float) PieceDamping = (0f, 1f - MathF.Exp(-L.PieceAngularDrag * L.StepSeconds));
    private readonly Dictionary<RigidBody, Block> _blockOf = [];
    private readonly List<Piece> _pieces = [];
    private readonly Stack<Piece> _spare = [];
    private readonly List<(AngularServo Servo, JQuaternion Pose, float Phase)> _servos = [];
    private readonly List<RigidBody> _bones = [];
    private readonly Random _random = new(8);
    private JVector[] _pieceVertices = [];
    private RigidBody _aim = null!;
    private World _world = null!;
    private LayerFilter _filter = null!;
    private float _accumulator;
    private float _seconds;

    /// <summary>How far the squad moved since the last step: its guns move with it.</summary>
    private float _squadCarry;
    private readonly int[] _shotPhase = new int[gunCount];
    private int _frame;
    private int _nextColumn, _nextRow;
    private long _rays, _rayHits, _broken, _placed;

    private readonly NearestRay _bulletRay = new(proxy => proxy is ILayered shape && (1 << shape.Layer & Lay.BulletMask) != 0);

    private int _stepCount;
    private readonly Measure.CensusSampler _census = new();

    public Measure.CensusSampler? Census => _census;

    /// <summary>The course's upkeep, as the game's benchmark course does it between frames: passed blocks go, new ones are placed.</summary>
    public void BetweenFrames()
    {
        KeepCourse();
        _census.Sample(_world, _stepCount);
    }

    public string Name => "bare Jitter2";

    public BenchSide Side => BenchSide.Bare;

    public BenchTrack Track => BenchTrack.Headless;

    public string Summary =>
        $"floor, guard rail (2 triangle tubes), aim; {blockCount} course blocks in columns of {L.CourseRows} ahead of the squad, broken ones replaced by new bodies; " +
        $"{gunCount} sphere guns (PID force, drag, frozen axes, turned in place every step); {L.EnemyCount} walking figures of {L.EnemyParts.Length} kinematic boxes; " +
        $"a block breaks at its {L.BlockHp / L.ShotDamage:F0}th ray hit (shaken by the ones before) into 4 new hull bodies, shrinking, removed after {L.PieceShrinkSeconds + L.PieceShownSeconds} s; " +
        $"{L.FigureShifts.Length} physical figures of {L.FigureBones.Length} bodies with ball sockets, cone and twist limits and servos; " +
        $"each gun one masked ray of {L.RayLength} every {L.ShotPeriodFrames} frames ({(float)gunCount / L.ShotPeriodFrames:F1} a frame, as the game's shots); " +
        $"the game's layer matrix; sleeping as the library's defaults; {(threads ? "several threads" : "1 thread")}{(deterministic ? ", deterministic solver" : "")}, {L.StepSeconds} s steps";

    public string? NotReady => null;

    public SceneCounts Counts => new(gunCount, -1, _blocks.Count, L.EnemyCount, _pieces.Count);

    public string Status
    {
        get
        {
            int awake = 0;
            foreach (var body in _world.RigidBodies) if (body.MotionType == MotionType.Dynamic && body.IsActive) awake++;
            var target = (JVector)L.Target(_seconds);
            float spread = 0f;
            foreach (var gun in _guns) spread += (gun.Data.Position - target).Length();
            var integral = JVector.Zero;
            foreach (var i in _integral) integral += i * (1f / gunCount);
            return $"{_seconds:F1} s simulated; {_broken} blocks broken ({_broken / Math.Max(_seconds, 1e-3f):F1}/s), {_placed} placed; {awake} dynamic bodies awake; " +
                   $"guns {spread / gunCount:F2} from the target on average, their integral term {integral.X:F2}, {integral.Y:F2}; {(_rays == 0 ? 0 : 100.0 * _rayHits / _rays):F0}% of rays hit";
        }
    }

    public void Build()
    {
        _census.Target = () => L.Target(_seconds);
        _census.Integral = () =>
        {
            var sum = JVector.Zero;
            foreach (var i in _integral) sum += i;
            return sum * (1f / gunCount);
        };
        _world = new World();
        _world.Gravity = new JVector(0f, -9.81f, 0f);
        if (deterministic) _world.SolveMode = SolveMode.Deterministic;
        _filter = new LayerFilter();
        _world.BroadPhaseFilter = _filter;
        _world.DynamicTree.Filter = _filter.MayTouch;

        Static(new LayeredBox(new JVector(600f, 1f, 16f), Lay.Default), new JVector(250f, -0.5f, 4f));
        foreach (float y in L.RailHeights) Rail(y);

        _aim = _world.CreateRigidBody();
        _aim.AddShape(new LayeredSphere(L.AimRadius, Lay.Aim));
        _aim.MotionType = MotionType.Kinematic;
        _aim.Position = L.Aim(0f);

        var damping = (1f - MathF.Exp(-L.GunLinearDrag * L.StepSeconds), 1f - MathF.Exp(-L.GunAngularDrag2 * L.StepSeconds));
        for (int i = 0; i < gunCount; i++)
        {
            var gun = _world.CreateRigidBody();
            gun.AddShape(new LayeredSphere(L.GunRadius, Lay.Gun));
            gun.SetMassInertia(L.GunMass);
            gun.AffectedByGravity = false;
            gun.Damping = damping;
            gun.AllowedMotion = MotionAxes.LinearX | MotionAxes.LinearY | MotionAxes.AngularZ;
            gun.Position = L.GunStart(i);
            _guns[i] = gun;
            // The game's guns start firing after a random wait of up to 0.1 s.
            _shotPhase[i] = _random.Next(L.ShotPeriodFrames);
        }

        for (int i = 0; i < L.EnemyCount; i++)
        {
            var feet = L.EnemyStart(i) - new Vector3(0f, L.EnemyLength / 2 + L.EnemyRadius, 0f);
            for (int k = 0; k < L.EnemyParts.Length; k++)
            {
                var part = _world.CreateRigidBody();
                part.AddShape(new LayeredBox(L.EnemyParts[k].Size, Lay.Enemy));
                part.MotionType = MotionType.Kinematic;
                part.Position = feet + L.EnemyParts[k].Centre;
                part.Velocity = new JVector(-L.EnemySpeed, 0f, 0f);
                _enemies[i * L.EnemyParts.Length + k] = part;
            }
        }

        foreach (float shift in L.FigureShifts) Figure(shift);

        _pieceVertices = CubeMeshVertices(L.PieceSize);
        _nextColumn = (int)MathF.Ceiling(L.SquadX(0f) + L.FirstColumnAhead);
        while (_blocks.Count < blockCount) PlaceBlock();
    }

    private RigidBody Static(RigidBodyShape shape, JVector position)
    {
        var body = _world.CreateRigidBody();
        body.AddShape(shape);
        body.Position = position;
        body.MotionType = MotionType.Static;
        return body;
    }

    /// <summary>A round rail along x at height <paramref name="y"/>: rings every few units, joined by quads, capped.</summary>
    private void Rail(float y)
    {
        var rings = new List<float>();
        for (float x = L.RailStart; x < L.RailEnd - 1e-3f; x += L.RailSpacing) rings.Add(x);
        rings.Add(L.RailEnd);
        var vertices = new List<JVector>();
        foreach (float x in rings)
            for (int s = 0; s < L.RailSides; s++)
            {
                float a = MathF.Tau * s / L.RailSides;
                vertices.Add(new JVector(x, y + MathF.Cos(a) * L.RailRadius, L.RailZ + MathF.Sin(a) * L.RailRadius));
            }
        var indices = new List<int>();
        for (int r = 0; r + 1 < rings.Count; r++)
            for (int s = 0; s < L.RailSides; s++)
            {
                int a = r * L.RailSides + s, b = r * L.RailSides + (s + 1) % L.RailSides, c = a + L.RailSides, d = b + L.RailSides;
                indices.AddRange([a, b, c, b, d, c]);
            }
        foreach (int ring in new[] { 0, rings.Count - 1 })
            for (int s = 1; s + 1 < L.RailSides; s++)
                indices.AddRange([ring * L.RailSides, ring * L.RailSides + s, ring * L.RailSides + s + 1]);
        var mesh = new TriangleMesh(vertices.ToArray(), indices.ToArray());
        var body = _world.CreateRigidBody();
        var shapes = new List<RigidBodyShape>();
        for (int i = 0; i < mesh.Indices.Length; i++) shapes.Add(new LayeredTriangle(mesh, i, Lay.Scenery));
        body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        body.MotionType = MotionType.Static;
    }

    /// <summary>A figure's bones, joints and servos, and its twin; <paramref name="shift"/> along x from the measured one.</summary>
    private void Figure(float shift)
    {
        var offset = new JVector(shift, 0f, 0f);
        var bodies = new RigidBody[L.FigureBones.Length];
        var angularDamping = 1f - MathF.Exp(-L.FigureAngularDrag * L.StepSeconds);
        for (int i = 0; i < bodies.Length; i++)
        {
            var bone = L.FigureBones[i];
            var body = _world.CreateRigidBody();
            body.AddShape(bone.Capsule ? new LayeredCapsule(bone.Size.X, bone.Size.Y, Lay.Ragdoll) : new LayeredBox(bone.Size, Lay.Ragdoll));
            body.SetMassInertia(bone.Mass);
            body.Damping = (0f, angularDamping);
            body.Orientation = bone.Rotation;
            body.Position = (JVector)bone.Position + offset;
            bodies[i] = body;
            _bones.Add(body);

            JQuaternion q2 = bone.Rotation;
            if (bone.Parent < 0)
            {
                var hold = _world.CreateConstraint<AngularServo>(_world.NullBody, body);
                hold.Initialize(q2);
                Drive(hold, q2, i);
                continue;
            }
            var parent = bodies[bone.Parent];
            _filter.Joined.Add((parent, body));
            var x = JVector.Transform(JVector.UnitX, q2);
            var z = JVector.Transform(JVector.UnitZ, q2);
            var socket = _world.CreateConstraint<BallSocket>(parent, body);
            socket.Initialize((JVector)bone.Anchor + offset);
            var cone = _world.CreateConstraint<EllipticalConeLimit>(parent, body);
            cone.Initialize(x, z, AngularLimit.FromDegree(0f, Math.Clamp(bone.SwingY, 0.5f, 179f)), AngularLimit.FromDegree(0f, Math.Clamp(bone.SwingZ, 0.5f, 179f)));
            var twist = _world.CreateConstraint<TwistAngle>(parent, body);
            twist.Initialize(x, x, AngularLimit.FromDegree(bone.LowX, bone.HighX));
            var servo = _world.CreateConstraint<AngularServo>(parent, body);
            var rest = JQuaternion.Conjugate(parent.Orientation) * q2;
            servo.Initialize(rest);
            Drive(servo, rest, i);
        }

        var twin = _world.CreateRigidBody();
        twin.AddShape(new LayeredCapsule(L.TwinRadius, L.TwinLength, Lay.Twin));
        twin.MotionType = MotionType.Kinematic;
        twin.Orientation = L.FigureBones[0].Rotation;
        twin.Position = new JVector(L.FigureBones[0].Position.X + shift, L.TwinHeight, 0f);
    }

    private void Drive(AngularServo servo, JQuaternion rest, int bone)
    {
        servo.Softness = L.DriveSoftness;
        servo.Bias = L.DriveBias;
        servo.MaximumTorque = float.MaxValue;
        _servos.Add((servo, rest, bone * 0.37f));
    }

    /// <summary>The 24 vertices of a box's render mesh (each corner once per face), as a convex collider gets them.</summary>
    private static JVector[] CubeMeshVertices(Vector3 size)
    {
        var h = size / 2;
        var vertices = new List<JVector>(24);
        for (int axis = 0; axis < 3; axis++)
            for (int side = -1; side <= 1; side += 2)
                for (int a = -1; a <= 1; a += 2)
                    for (int b = -1; b <= 1; b += 2)
                    {
                        var v = axis switch
                        {
                            0 => new JVector(side * h.X, a * h.Y, b * h.Z),
                            1 => new JVector(a * h.X, side * h.Y, b * h.Z),
                            _ => new JVector(a * h.X, b * h.Y, side * h.Z),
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
            // Shrinking first: a shape's new scale sets its world box from its body's pose as it stands,
            // and the tree does not hear of it. After a carry (written straight into the body's data) the
            // box would stand outside the one the tree holds for it, and the pairs the step tests would
            // then follow the margins the tree added to its boxes, which it draws at random in the order
            // its worker threads found moved boxes: another set of pairs in every run. Before the carry
            // the box is where the last step left it.
            ShrinkPieces();
            PlaceMovedBlocks();
            DriveGuns();
            DriveFigures();
            FrameProfiler.End(FrameSection.GameLogic);

            FrameProfiler.Begin(FrameSection.Physics);
            _world.Step(L.StepSeconds, multiThread: threads);
            FrameProfiler.End(FrameSection.Physics);
            _stepCount++;
        }

        FrameProfiler.Begin(FrameSection.GameLogic);
        _seconds += L.FrameSeconds;
        _squadCarry += L.SquadSpeed * L.FrameSeconds;
        WalkEnemies();
        AgePieces();
        TendCourse();
        FrameProfiler.End(FrameSection.GameLogic);

        CastRays();
    }

    /// <summary>
    /// Pulls every gun's origin to the common target (PID force) and turns its barrel (+x) about the
    /// origin to the aim, as the game's guns are pulled and turned; the aim follows. The body (its
    /// sphere) sits off the origin, so a turn swings it a little.
    /// </summary>
    private void DriveGuns()
    {
        var target = (JVector)L.Target(_seconds);
        var aim = (JVector)L.Aim(_seconds);
        const float dt = L.StepSeconds;
        // The guns hang from the squad, which moved on since the last step: each is carried by as
        // much, written straight into its data as the engine moves a body whose parent moved a little.
        var carried = new JVector(_squadCarry, 0f, 0f);
        _squadCarry = 0f;
        for (int i = 0; i < _guns.Length; i++)
        {
            var gun = _guns[i];
            ref RigidBodyData data = ref gun.Data;
            data.Position += carried;
            var position = GunOrigin(data);

            var error = target - position;
            _integral[i] += error * dt;
            var force = error * L.Kp + _integral[i] * L.Ki + (error - _previousError[i]) * (L.Kd / dt);
            _previousError[i] = error;
            // As the engine applies a force: an impulse over this step (the library's own forces act a step late).
            gun.ApplyImpulse(force * dt);

            float angle = MathF.Atan2(aim.Y - position.Y, aim.X - position.X);
            // Written into the body as the engine does for such a small correction: the step keeps
            // the contacts and moves the body in the tree itself.
            data.Orientation = JQuaternion.CreateRotationZ(angle);
            data.Position = position + JVector.Transform(L.GunColliderCentre, data.Orientation);
        }
        _aim.Velocity = (aim - _aim.Data.Position) * (1f / dt);
    }

    /// <summary>The point of a gun that its follower pulls and that it turns about: its sphere's centre less the sphere's place in the gun.</summary>
    private static JVector GunOrigin(in RigidBodyData data) => data.Position - JVector.Transform(L.GunColliderCentre, data.Orientation);

    /// <summary>Every servo follows its rest pose swayed about its bone's x, as the twin's animation sways the figure.</summary>
    private void DriveFigures()
    {
        float cycle = MathF.Tau * _seconds / L.SwaySeconds;
        float amplitude = L.SwayDegrees * MathF.PI / 180f;
        var servos = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_servos);
        for (int i = 0; i < servos.Length; i++)
        {
            ref var s = ref servos[i];
            float angle = amplitude * MathF.Sin(cycle + s.Phase);
            s.Servo.TargetRelativeOrientation = s.Pose * JQuaternion.CreateRotationX(angle);
        }
    }

    /// <summary>Pieces shrink to half their size over their first 0.4 s: their shapes are scaled and their masses set again.</summary>
    private void ShrinkPieces()
    {
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            if (p.Age > L.PieceShrinkSeconds + L.StepSeconds) continue;
            float s = 1f - 0.5f * MathF.Min(p.Age / L.PieceShrinkSeconds, 1f);
            p.Shape.Transformation = JMatrix.CreateScale(s, s, s);
            p.Body.SetMassInertia(1f);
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

    /// <summary>Pieces shown long enough leave the world.</summary>
    private void AgePieces()
    {
        for (int i = _pieces.Count - 1; i >= 0; i--)
        {
            var p = _pieces[i];
            p.Age += L.FrameSeconds;
            if (p.Age < L.PieceShrinkSeconds + L.PieceShownSeconds) continue;
            _world.Remove(p.Body);
            p.Parent = null;
            _pieces.RemoveAt(i);
            _spare.Push(p);
        }
    }

    /// <summary>
    /// Blocks hit lately shake for 0.4 s, moved by code every frame as the game moves them, then are
    /// put back. A block broken while it shakes shakes on, and carries its pieces with it, as the
    /// game's pieces hang from their block.
    /// </summary>
    private void TendCourse()
    {
        for (int i = _shaking.Count - 1; i >= 0; i--)
        {
            var b = _shaking[i];
            b.Shake -= L.FrameSeconds;
            if (b.Shake <= 0f)
            {
                b.Shake = 0f;
                MoveBlock(b, b.Origin);
                _shaking.RemoveAt(i);
                continue;
            }
            MoveBlock(b, b.Origin + (JVector)L.ShakeOffset(1f - b.Shake / L.ShakeSeconds));
        }
    }

    /// <summary>
    /// A block moved by code goes there at the next step, as the engine writes a moved static body's
    /// pose just before it steps; a broken one's pieces are carried along by as much.
    /// </summary>
    private void MoveBlock(Block b, JVector to)
    {
        var by = to - b.Pose;
        b.Pose = to;
        if (b.Intact)
        {
            if (!b.Moved) _moved.Add(b);
            b.Moved = true;
            return;
        }
        foreach (var piece in b.Pieces)
        {
            if (piece.Parent != b) continue;
            if (!piece.Carried) _carried.Add(piece);
            piece.Carried = true;
            piece.Carry += by;
        }
    }

    /// <summary>
    /// Blocks moved since the last step are put where they were moved to, and carried pieces moved
    /// by as much: as the engine moves an awake body that code moved by less than 0.1, straight in
    /// its data (it keeps its contacts), and a longer move through its position (which drops them).
    /// </summary>
    private void PlaceMovedBlocks()
    {
        foreach (var b in _moved)
        {
            b.Moved = false;
            if (b.Intact) b.Body.Position = b.Pose;
        }
        _moved.Clear();
        foreach (var piece in _carried)
        {
            piece.Carried = false;
            var by = piece.Carry;
            piece.Carry = JVector.Zero;
            if (piece.Parent == null) continue;
            ref RigidBodyData data = ref piece.Body.Data;
            if (piece.Body.IsActive && by.LengthSquared() < L.NudgeTolerance * L.NudgeTolerance) data.Position += by;
            else piece.Body.Position = data.Position + by;
        }
        _carried.Clear();
    }

    /// <summary>Blocks the squad left behind leave the world; the course is filled up to its count at the front.</summary>
    private void KeepCourse()
    {
        if (_world == null) return;
        float behind = L.SquadX(_seconds) - L.BlockBehindLimit;
        for (int i = _blocks.Count - 1; i >= 0; i--)
        {
            var b = _blocks[i];
            if (b.Body.Data.Position.X >= behind) continue;
            RemoveBlock(i);
        }
        int first = (int)MathF.Ceiling(L.SquadX(_seconds) + L.FirstColumnAhead);
        if (_nextColumn < first)
        {
            _nextColumn = first;
            _nextRow = 0;
        }
        while (_blocks.Count < blockCount) PlaceBlock();
    }

    private void PlaceBlock()
    {
        var body = Static(new LayeredBox(JVector.One, Lay.Block), new JVector(_nextColumn, 0.5f + _nextRow, 0f));
        var block = new Block { Body = body, Origin = body.Data.Position, Pose = body.Data.Position };
        _blocks.Add(block);
        _blockOf[body] = block;
        _placed++;
        if (++_nextRow == L.CourseRows)
        {
            _nextRow = 0;
            _nextColumn++;
        }
    }

    private void RemoveBlock(int index)
    {
        var b = _blocks[index];
        b.Intact = false;
        _blocks.RemoveAt(index);
        _blockOf.Remove(b.Body);
        _world.Remove(b.Body);
    }

    /// <summary>A block breaks: it leaves the world, and four new piece bodies fall from where it stood.</summary>
    private void Break(Block block)
    {
        // Where the block stands now, shaken or not: its pieces hang from it there.
        var centre = block.Pose;
        RemoveBlock(_blocks.IndexOf(block));
        block.Pieces.Clear();
        _broken++;
        foreach (var offset in L.PieceOffsets)
        {
            var piece = _spare.Count > 0 ? _spare.Pop() : new Piece();
            // A new body and hull, as the game makes them.
            var hull = new PointCloudShape(_pieceVertices);
            piece.Shape = new LayeredPiece(hull, Lay.Block);
            piece.Body = _world.CreateRigidBody();
            piece.Body.AddShape(piece.Shape);
            piece.Body.SetMassInertia(1f);
            piece.Body.Damping = PieceDamping;
            piece.Body.Position = centre + (JVector)offset;
            piece.Age = 0f;
            piece.Parent = block;
            block.Pieces.Add(piece);
            _pieces.Add(piece);
        }
    }

    /// <summary>One ray per shot from the firing gun's muzzle along its barrel (turned to the aim), as the game's bullets cast; hits wear blocks down.</summary>
    private void CastRays()
    {
        var tree = _world.DynamicTree;
        int frame = _frame++;
        for (int g = 0; g < _guns.Length; g++)
        {
            if ((frame + _shotPhase[g]) % L.ShotPeriodFrames != 0) continue;
            // Along the barrel, from just past the muzzle, as the game's bullet casts.
            ref RigidBodyData data = ref _guns[g].Data;
            var direction = JVector.Transform(JVector.UnitX, data.Orientation);
            var origin = GunOrigin(data) + JVector.Transform(L.GunMuzzle, data.Orientation) + direction * L.RayStartOffset;

            FrameProfiler.Begin(FrameSection.RayCasts);
            var proxy = _bulletRay.Cast(tree, origin, direction, L.RayLength, out _);
            bool hit = proxy != null;
            FrameProfiler.End(FrameSection.RayCasts);

            _rays++;
            if (!hit) continue;
            _rayHits++;
            FrameProfiler.Begin(FrameSection.GameLogic);
            if (proxy is RigidBodyShape { RigidBody: var body } && _blockOf.TryGetValue(body, out var block))
            {
                // As the game's block takes a shot: it loses the weapon's damage, breaks at none left, shakes otherwise.
                block.Hp -= L.ShotDamage;
                if (block.Hp <= 0f) Break(block);
                else
                {
                    if (block.Shake <= 0f) _shaking.Add(block);
                    block.Shake = L.ShakeSeconds;
                }
            }
            FrameProfiler.End(FrameSection.GameLogic);
        }
    }

    /// <summary>A hash of every body the scene drives or made, in the scene's own order, and of its counts.</summary>
    public ulong StateHash()
    {
        ulong h = 14695981039346656037UL;
        void Mix(float v)
        {
            h ^= BitConverter.SingleToUInt32Bits(v);
            h *= 1099511628211UL;
        }
        void Body(RigidBody body)
        {
            ref RigidBodyData d = ref body.Data;
            Mix(d.Position.X); Mix(d.Position.Y); Mix(d.Position.Z);
            Mix(d.Orientation.X); Mix(d.Orientation.Y); Mix(d.Orientation.Z); Mix(d.Orientation.W);
            Mix(d.Velocity.X); Mix(d.Velocity.Y); Mix(d.Velocity.Z);
            Mix(d.AngularVelocity.X); Mix(d.AngularVelocity.Y); Mix(d.AngularVelocity.Z);
            Mix(d.IsActive ? 1 : 0);
        }
        foreach (var gun in _guns) Body(gun);
        foreach (var part in _enemies) Body(part);
        foreach (var bone in _bones) Body(bone);
        foreach (var block in _blocks) Body(block.Body);
        foreach (var piece in _pieces) Body(piece.Body);
        Mix(_broken);
        Mix(_rayHits);
        return h;
    }

    /// <summary>
    /// A ray cast through the library's tree that meets the nearest shape and, of several at the
    /// nearest distance, the one made last. The tree alone hands over the first of them it comes to,
    /// and where it comes to each follows its layout, which follows the order in which its worker
    /// threads found moved boxes: another one in every run, where a ray meets two blocks of a column
    /// on the edge they share. A shape the ray starts inside (met at distance 0) is not met, as the
    /// engine's ray casts pass over it: a gun's ray that starts inside a piece goes on to the block.
    /// </summary>
    public sealed class NearestRay
    {
        private readonly DynamicTree.RayCastFilterPre _meets;
        private readonly DynamicTree.RayCastFilterPre _pre;
        private readonly DynamicTree.RayCastFilterPost _post;
        private JVector _origin, _direction;

        /// <summary>The nearest shape met so far (null before the first), at <see cref="_lambda"/>.</summary>
        private Shape? _nearest;
        private float _lambda;

        /// <param name="meets">Which shapes the ray is tested against.</param>
        public NearestRay(DynamicTree.RayCastFilterPre meets)
        {
            _meets = meets;
            _pre = Pre;
            _post = Post;
        }

        /// <summary>The shape met nearest to <paramref name="origin"/> before <paramref name="length"/>, or null.</summary>
        public Shape? Cast(DynamicTree tree, JVector origin, JVector direction, float length, out float lambda)
        {
            _origin = origin;
            _direction = direction;
            _nearest = null;
            tree.RayCast(origin, direction, length, _pre, _post, out _, out _, out _);
            lambda = _nearest == null ? 0f : _lambda;
            return _nearest;
        }

        /// <summary>
        /// Until the ray met a shape, the tree tests each; after, they are tested here, so that one met
        /// at the same distance is seen (shape ids rise as shapes are made). A nearer one goes on to the
        /// tree's own test, so that the tree stops looking past it as it does for the first.
        /// </summary>
        private bool Pre(IDynamicTreeProxy proxy)
        {
            if (!_meets(proxy)) return false;
            if (_nearest == null) return true;
            if (proxy is not Shape shape || !((IRayCastable)proxy).RayCast(_origin, _direction, out _, out float lambda) || !(lambda > 0f)) return false;
            if (lambda < _lambda) return true;
            if (lambda == _lambda && shape.ShapeId > _nearest.ShapeId) _nearest = shape;
            return false;
        }

        /// <summary>The tree met a shape nearer than any so far, unless the ray starts inside it.</summary>
        private bool Post(DynamicTree.RayCastResult result)
        {
            if (result.Entity is not Shape shape || !(result.Lambda > 0f)) return false;
            _nearest = shape;
            _lambda = result.Lambda;
            return true;
        }
    }

    public void Dispose()
    {
        if (_world is null) return;
        _world.Dispose();
        _world = null!;
    }
}
