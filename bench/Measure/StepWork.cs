using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bench.Measure;

/// <summary>
/// What the library's step works on in a world at one moment, and where the battle's bodies are,
/// counted from the library's own lists the same way for any world:
/// <list type="bullet">
/// <item>the overlapping boxes that the tree's filter lets through (the pairs the narrow phase walks to),
/// and of those the ones the narrow phase runs its collision test on: the world's pair filter lets them
/// through, at least one body is awake and at least one is dynamic (as the library decides);</item>
/// <item>the broad phase's awake proxies, which it refits every step;</item>
/// <item>guns (dynamic bodies of one sphere), pieces (dynamic bodies of one hull) and course blocks
/// (static bodies of one box of about 1x1x1): the guns' place and their gap to the nearest block, the
/// pieces' place and their distance to the nearest gun, and the same for pieces seen for the first
/// time (at most one census old, so about where they appeared).</item>
/// </list>
/// It reads and never writes; for measuring between frames, it allocates.
/// </summary>
public sealed class StepWork
{
    /// <summary>A pair of kinds, e.g. "box s + hull d", and how many such pairs the narrow phase tests.</summary>
    public Dictionary<string, int> TestedByKind { get; } = [];

    /// <summary>Named means and counts: (label, sum, items); the mean of a row is sum / items pooled over the censuses.</summary>
    public List<(string Label, double Sum, int Items)> Rows { get; } = [];

    /// <summary>Bodies seen as pieces by the last census, with the shape they had then.</summary>
    public sealed class PieceMemory
    {
        internal Dictionary<RigidBody, RigidBodyShape> Seen = [];
    }

    /// <summary>Labels of <see cref="Rows"/>, in the order they are printed.</summary>
    public static readonly string[] Labels =
    [
        "overlapping boxes the tree passes",
        "  of which the narrow phase tests",
        "broad-phase proxies awake",
        "guns: height",
        "guns: spread along x (sd)",
        "guns: x past the nearest block",
        "guns: gap to the nearest block",
        "guns within 0.05 of a block",
        "guns pressed into a block",
        "guns: x from their target",
        "guns: push from blocks, x",
        "guns: push from blocks, y",
        "guns: push from pieces, x",
        "guns: push from pieces, y",
        "guns: push from the rest, x",
        "guns: integral term, x",
        "guns: integral term, y",
        "blocks within 0.5 of a gun",
        "blocks: first x, from the guns",
        "blocks off their place (shaken)",
        "  their offset",
        "pieces: height",
        "pieces: x, from the guns",
        "pieces: z",
        "pieces: to the nearest gun",
        "pieces within 0.5 of a gun",
        "new pieces a census",
        "new pieces: height",
        "new pieces: x, from the guns",
        "new pieces: z",
        "new pieces: to the nearest gun",
        "new pieces: x from the target",
    ];

    /// <summary>The proxies the last step's broad phase moved in its tree, by kind.</summary>
    public Dictionary<string, int> MovedByKind { get; } = [];

    private static readonly System.Reflection.FieldInfo? MovedField =
        typeof(DynamicTree).GetField("movedProxies", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);

    /// <summary>Counts what the step works on in <paramref name="world"/> now; <paramref name="memory"/> carries the pieces seen from one census to the next.</summary>
    public static StepWork Of(World world, PieceMemory memory, JVector? target, JVector? integral = null)
    {
        var work = new StepWork();
        var kinds = new Dictionary<IDynamicTreeProxy, string>();
        var guns = new List<(JVector Centre, float Radius)>();
        var pieces = new List<(RigidBody Body, JVector Centre)>();
        var blocks = new List<JBoundingBox>();
        foreach (var body in world.RigidBodies)
        {
            string motion = body.MotionType switch { MotionType.Static => "s", MotionType.Kinematic => "k", _ => "d" };
            foreach (var shape in body.Shapes) kinds[shape] = KindOf(shape) + " " + motion;
            if (body.Shapes.Count != 1) continue;
            var only = body.Shapes[0];
            var inner = Inner(only);
            if (body.MotionType == MotionType.Dynamic && inner is SphereShape sphere) guns.Add((body.Data.Position, sphere.Radius));
            else if (body.MotionType == MotionType.Dynamic && inner is PointCloudShape or ConvexHullShape) pieces.Add((body, body.Data.Position));
            else if (body.MotionType == MotionType.Static && inner is BoxShape)
            {
                var box = only.WorldBoundingBox;
                var size = box.Max - box.Min;
                if (size.X is > 0.9f and < 1.2f && size.Y is > 0.9f and < 1.2f && size.Z is > 0.9f and < 1.2f) blocks.Add(box);
            }
        }

        int passed = 0, tested = 0;
        var filter = world.BroadPhaseFilter;
        world.DynamicTree.EnumerateOverlaps((a, b) =>
        {
            passed++;
            if (filter != null && !filter.Filter(a, b)) return;
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return;
            ref var da = ref sa.RigidBody.Data;
            ref var db = ref sb.RigidBody.Data;
            if (!da.IsActive && !db.IsActive) return;
            if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic) return;
            tested++;
            string ka = kinds.GetValueOrDefault(a, "?"), kb = kinds.GetValueOrDefault(b, "?");
            string key = string.CompareOrdinal(ka, kb) <= 0 ? ka + " + " + kb : kb + " + " + ka;
            work.TestedByKind[key] = work.TestedByKind.GetValueOrDefault(key) + 1;
        });
        if (MovedField?.GetValue(world.DynamicTree) is System.Collections.IEnumerable moved)
            foreach (var item in moved)
            {
                if (item is not IDynamicTreeProxy proxy) continue;
                string kind = kinds.GetValueOrDefault(proxy, "?");
                work.MovedByKind[kind] = work.MovedByKind.GetValueOrDefault(kind) + 1;
            }
        work.Add(0, passed, 1);
        work.Add(1, tested, 1);
        work.Add(2, world.DynamicTree.Proxies.ActiveCount, 1);

        // The push on the guns from what they touch: each contact's accumulated impulses over the last
        // step, the second body's share positive, as a force per gun. Contacts that the step dropped, or
        // that code dropped since (a body moved or removed), are not counted.
        var role = new Dictionary<ulong, char>();
        foreach (var body in world.RigidBodies)
        {
            if (body.Shapes.Count != 1) continue;
            var inner = Inner(body.Shapes[0]);
            char r = body.MotionType == MotionType.Dynamic && inner is SphereShape ? 'g'
                : body.MotionType == MotionType.Dynamic && inner is PointCloudShape or ConvexHullShape ? 'p'
                : body.MotionType == MotionType.Static && inner is BoxShape ? 'b' : '-';
            role[body.Shapes[0].ShapeId] = r;
        }
        JVector fromBlocks = JVector.Zero, fromPieces = JVector.Zero, fromRest = JVector.Zero;
        foreach (ref var cd in world.RawData.ActiveContacts)
        {
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            char r1 = role.GetValueOrDefault(cd.Key.Key1, '-'), r2 = role.GetValueOrDefault(cd.Key.Key2, '-');
            if (r1 != 'g' && r2 != 'g') continue;
            var j = JVector.Zero;
            if ((cd.UsageMask & ContactData.MaskContact0) != 0) j += Impulse(cd.Contact0);
            if ((cd.UsageMask & ContactData.MaskContact1) != 0) j += Impulse(cd.Contact1);
            if ((cd.UsageMask & ContactData.MaskContact2) != 0) j += Impulse(cd.Contact2);
            if ((cd.UsageMask & ContactData.MaskContact3) != 0) j += Impulse(cd.Contact3);
            // Between two guns the pushes cancel out over the squad.
            if (r1 == 'g' && r2 == 'g') continue;
            var onGun = r2 == 'g' ? j : -1f * j;
            char other = r2 == 'g' ? r1 : r2;
            if (other == 'b') fromBlocks += onGun;
            else if (other == 'p') fromPieces += onGun;
            else fromRest += onGun;
        }
        if (guns.Count > 0)
        {
            float perGun = 1f / (guns.Count * StepSeconds);
            work.Add(10, fromBlocks.X * perGun, 1);
            work.Add(11, fromBlocks.Y * perGun, 1);
            work.Add(12, fromPieces.X * perGun, 1);
            work.Add(13, fromPieces.Y * perGun, 1);
            work.Add(14, fromRest.X * perGun, 1);
        }

        float gunsX = 0f;
        foreach (var g in guns) gunsX += g.Centre.X;
        gunsX = guns.Count > 0 ? gunsX / guns.Count : 0f;
        float firstBlock = float.MaxValue;
        foreach (var b in blocks) firstBlock = MathF.Min(firstBlock, b.Min.X);
        if (guns.Count > 0)
        {
            double sd = 0;
            int near = 0, pressed = 0;
            foreach (var g in guns)
            {
                work.Add(3, g.Centre.Y);
                sd += (g.Centre.X - gunsX) * (g.Centre.X - gunsX);
                if (target is { } t) work.Add(9, g.Centre.X - t.X);
                if (blocks.Count > 0)
                {
                    work.Add(5, g.Centre.X - firstBlock);
                    float gap = float.MaxValue;
                    foreach (var b in blocks) gap = MathF.Min(gap, Distance(b, g.Centre) - g.Radius);
                    work.Add(6, gap);
                    if (gap < 0.05f) near++;
                    if (gap < 0f) pressed++;
                }
            }
            work.Add(4, Math.Sqrt(sd / guns.Count), 1);
            if (integral is { } i)
            {
                work.Add(15, i.X, 1);
                work.Add(16, i.Y, 1);
            }
            if (blocks.Count > 0)
            {
                work.Add(7, near, 1);
                work.Add(8, pressed, 1);
                int blocksNear = 0;
                foreach (var b in blocks)
                    foreach (var g in guns)
                        if (Distance(b, g.Centre) - g.Radius < 0.5f)
                        {
                            blocksNear++;
                            break;
                        }
                work.Add(17, blocksNear, 1);
                work.Add(18, firstBlock - gunsX, 1);
            }
        }

        // Course blocks stand on whole x and half y in z = 0: one elsewhere is being shaken.
        int off = 0;
        foreach (var b in blocks)
        {
            var c = (b.Min + b.Max) * 0.5f;
            var d = c - new JVector(MathF.Round(c.X), MathF.Round(c.Y - 0.5f) + 0.5f, 0f);
            if (d.LengthSquared() < 1e-8f) continue;
            off++;
            work.Add(20, d.Length());
        }
        work.Add(19, off, 1);

        var seen = new Dictionary<RigidBody, RigidBodyShape>();
        int fresh = 0, nearGun = 0;
        foreach (var (body, centre) in pieces)
        {
            float toGun = float.MaxValue;
            foreach (var g in guns) toGun = MathF.Min(toGun, (g.Centre - centre).Length() - g.Radius);
            bool isNew = !memory.Seen.TryGetValue(body, out var before) || !ReferenceEquals(before, body.Shapes[0]);
            seen[body] = body.Shapes[0];
            work.Add(21, centre.Y);
            work.Add(23, centre.Z);
            if (guns.Count > 0)
            {
                work.Add(22, centre.X - gunsX);
                work.Add(24, toGun);
                if (toGun < 0.5f) nearGun++;
            }
            if (!isNew) continue;
            fresh++;
            work.Add(27, centre.Y);
            work.Add(29, centre.Z);
            if (guns.Count == 0) continue;
            work.Add(28, centre.X - gunsX);
            work.Add(30, toGun);
            if (target is { } t) work.Add(31, centre.X - t.X);
        }
        memory.Seen = seen;
        if (guns.Count > 0) work.Add(25, nearGun, 1);
        work.Add(26, fresh, 1);
        return work;
    }

    private void Add(int row, double value, int items = 1)
    {
        while (Rows.Count <= row) Rows.Add((Labels[Rows.Count], 0, 0));
        var r = Rows[row];
        Rows[row] = (r.Label, r.Sum + value, r.Items + items);
    }

    /// <summary>Seconds of the step the impulses were gathered over.</summary>
    private const float StepSeconds = 0.02f;

    private static JVector Impulse(in ContactData.Contact c) => c.Normal * c.Impulse + c.Tangent1 * c.TangentImpulse1 + c.Tangent2 * c.TangentImpulse2;

    private static RigidBodyShape Inner(RigidBodyShape shape)
    {
        while (shape is TransformedShape t) shape = t.OriginalShape;
        return shape;
    }

    private static string KindOf(RigidBodyShape shape) => Inner(shape) switch
    {
        BoxShape => "box",
        SphereShape => "sphere",
        CapsuleShape => "capsule",
        PointCloudShape or ConvexHullShape => "hull",
        TriangleShape => "triangle",
        _ => "other",
    };

    /// <summary>Distance from <paramref name="p"/> to the box (0 inside).</summary>
    private static float Distance(in JBoundingBox box, JVector p)
    {
        float dx = MathF.Max(MathF.Max(box.Min.X - p.X, 0f), p.X - box.Max.X);
        float dy = MathF.Max(MathF.Max(box.Min.Y - p.Y, 0f), p.Y - box.Max.Y);
        float dz = MathF.Max(MathF.Max(box.Min.Z - p.Z, 0f), p.Z - box.Max.Z);
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }
}
