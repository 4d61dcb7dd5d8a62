using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Kiln.Physics;

/// <summary>
/// What a physics world holds at one moment, counted from the library's own lists, so that two worlds
/// (ours and one built on the library alone) can be compared body for body: bodies by motion type,
/// shapes by kind (a shape placed in its body's frame counts as the kind it wraps), constraints by
/// type, touching shape pairs and their contact points, islands and the tree's proxies. For measuring;
/// it allocates.
/// </summary>
public sealed record PhysicsCensus
{
    public int StaticBodies { get; init; }

    /// <summary>Static bodies with no shape: bodies parked for reuse (see <see cref="BodyPool"/>), asleep and outside the broad phase, which no step visits.</summary>
    public int ShapelessStaticBodies { get; init; }
    public int KinematicBodies { get; init; }
    public int DynamicBodies { get; init; }

    /// <summary>Dynamic bodies awake.</summary>
    public int AwakeBodies { get; init; }

    public int Boxes { get; init; }
    public int Spheres { get; init; }
    public int Capsules { get; init; }

    /// <summary>Convex hulls (point clouds and hulls of triangles).</summary>
    public int Hulls { get; init; }

    /// <summary>Triangles of static meshes, one shape each.</summary>
    public int Triangles { get; init; }

    public int OtherShapes { get; init; }

    /// <summary>Shapes placed through an offset, turn or scale in their body's frame (the kinds above include them).</summary>
    public int PlacedShapes { get; init; }

    /// <summary>Constraints by type name, in order of name.</summary>
    public IReadOnlyList<(string Type, int Count)> Constraints { get; init; } = [];

    public int ConstraintCount => Constraints.Sum(c => c.Count);

    /// <summary>Shape pairs with at least one contact point, awake and asleep.</summary>
    public int ActivePairs { get; init; }
    public int SleepingPairs { get; init; }

    /// <summary>
    /// Awake touching pairs by what touches what: the kinds of the two shapes and the motion of their
    /// bodies ("sphere d + hull d": a dynamic sphere against a dynamic hull), in order of name.
    /// </summary>
    public IReadOnlyList<(string Kinds, int Count)> TouchingByKind { get; init; } = [];

    /// <summary>Contact points of the awake pairs.</summary>
    public int ContactPoints { get; init; }

    public int Islands { get; init; }
    public int AwakeIslands { get; init; }

    /// <summary>Proxies in the broad phase's tree (shapes in the world).</summary>
    public int TreeProxies { get; init; }

    /// <summary>Pairs of proxies whose boxes overlap, which the narrow phase looks at (before any filter).</summary>
    public int BroadPhasePairs { get; init; }

    /// <summary>Slots of the table that holds those pairs; the narrow phase walks every slot each step.</summary>
    public int BroadPhaseSlots { get; init; }

    public int Bodies => StaticBodies + KinematicBodies + DynamicBodies;

    public int Shapes => Boxes + Spheres + Capsules + Hulls + Triangles + OtherShapes;

    /// <summary>Counts what <paramref name="world"/> holds now.</summary>
    public static PhysicsCensus Of(World world)
    {
        int stat = 0, shapeless = 0, kin = 0, dyn = 0, awake = 0;
        int boxes = 0, spheres = 0, capsules = 0, hulls = 0, triangles = 0, other = 0, placed = 0;
        var constraints = new HashSet<Constraint>();
        var kinds = new Dictionary<ulong, string>();
        foreach (var body in world.RigidBodies)
        {
            switch (body.MotionType)
            {
                case MotionType.Static:
                    stat++;
                    if (body.Shapes.Count == 0) shapeless++;
                    break;
                case MotionType.Kinematic: kin++; break;
                default:
                    dyn++;
                    if (body.IsActive) awake++;
                    break;
            }
            foreach (var shape in body.Shapes)
            {
                RigidBodyShape inner = shape;
                while (inner is TransformedShape t)
                {
                    placed++;
                    inner = t.OriginalShape;
                }
                string kind;
                switch (inner)
                {
                    case BoxShape: boxes++; kind = "box"; break;
                    case SphereShape: spheres++; kind = "sphere"; break;
                    case CapsuleShape: capsules++; kind = "capsule"; break;
                    case PointCloudShape or ConvexHullShape: hulls++; kind = "hull"; break;
                    case TriangleShape: triangles++; kind = "triangle"; break;
                    default: other++; kind = "other"; break;
                }
                kinds[shape.ShapeId] = kind + " " + body.MotionType switch { MotionType.Static => "s", MotionType.Kinematic => "k", _ => "d" };
            }
            foreach (var c in body.Constraints) constraints.Add(c);
        }

        int points = 0;
        foreach (ref var cd in world.RawData.ActiveContacts)
            points += System.Numerics.BitOperations.PopCount(cd.UsageMask & ContactData.MaskContactAll);
        int active = 0, sleeping = 0;
        var byKind = new Dictionary<string, int>();
        foreach (ref var cd in world.RawData.ActiveContacts)
        {
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            active++;
            string a = kinds.GetValueOrDefault(cd.Key.Key1, "?"), b = kinds.GetValueOrDefault(cd.Key.Key2, "?");
            string key = string.CompareOrdinal(a, b) <= 0 ? a + " + " + b : b + " + " + a;
            byKind[key] = byKind.GetValueOrDefault(key) + 1;
        }
        foreach (ref var cd in world.RawData.InactiveContacts)
            if ((cd.UsageMask & ContactData.MaskContactAll) != 0) sleeping++;

        return new PhysicsCensus
        {
            StaticBodies = stat,
            ShapelessStaticBodies = shapeless,
            KinematicBodies = kin,
            DynamicBodies = dyn,
            AwakeBodies = awake,
            Boxes = boxes,
            Spheres = spheres,
            Capsules = capsules,
            Hulls = hulls,
            Triangles = triangles,
            OtherShapes = other,
            PlacedShapes = placed,
            Constraints = constraints.GroupBy(c => c.GetType().Name).Select(g => (g.Key, g.Count())).OrderBy(g => g.Key, StringComparer.Ordinal).ToList(),
            ActivePairs = active,
            TouchingByKind = byKind.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => (k.Key, k.Value)).ToList(),
            SleepingPairs = sleeping,
            ContactPoints = points,
            Islands = world.Islands.Count,
            AwakeIslands = world.Islands.ActiveCount,
            TreeProxies = world.DynamicTree.Proxies.Count,
            BroadPhasePairs = world.DynamicTree.HashSetInfo.Count,
            BroadPhaseSlots = world.DynamicTree.HashSetInfo.TotalSize,
        };
    }
}
