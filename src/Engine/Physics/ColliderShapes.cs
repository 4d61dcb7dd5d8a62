using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kiln.Physics;

/// <summary>A library shape that knows the collider it was made for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }

    /// <summary>
    /// Lets go of the collider once the shape has left the world. The library may keep a removed
    /// shape in its buffers for a while (until the slot is reused); it must not keep the collider's
    /// object, and the level around it, alive meanwhile.
    /// </summary>
    void Forget();

    /// <summary>
    /// What the broad phase's test of pairs needs of the collider, kept on the shape it meets: the
    /// collider's layer, <see cref="PairFilters.Trigger"/> for a trigger, <see cref="PairFilters.NoOwner"/>
    /// once the shape let go of it, <see cref="PairFilters.Unknown"/> until first set.
    /// </summary>
    int PairFilter { get; set; }
}

internal static class PairFilters
{
    public const int Trigger = -1;
    public const int NoOwner = -2;
    public const int Unknown = -3;

    /// <summary>The value for a shape of <paramref name="c"/>.</summary>
    public static int Of(Collider c) => c.IsTrigger ? Trigger : c.SceneObject.Layer;
}

/// <summary>
/// A collider's shape placed in its body's frame: the collider's own shape, turned and scaled as
/// the collider's object sits relative to the body, and shifted so that the body's centre of mass
/// is the origin.
/// <para>
/// The object's scale goes into the inner shape's own sizes wherever that is exact (a box, a sphere
/// or a capsule under a uniform scale), so that what is left to the placement is a turn or nothing:
/// the library meets a turned shape through its quick paths and a scaled or sheared one through six
/// support points for every bounding box and two transforms for every support point. An inner shape
/// of the collider's own left with no offset and no turn at all (<see cref="Bare"/>) is what the body
/// holds, with nothing around it; this placed shape then only measures its mass and inertia.
/// </para>
/// </summary>
internal sealed class ColliderShape(Collider owner, RigidBodyShape inner, Vector3 offset, Quaternion rotation)
    : TransformedShape(inner, JVector.Zero), IColliderShape
{
    public Collider Owner { get; private set; } = owner;

    public void Forget()
    {
        Owner = null!;
        PairFilter = PairFilters.NoOwner;
        if (OriginalShape is IColliderShape own) own.Forget();
    }

    public int PairFilter { get; set; } = PairFilters.Unknown;

    /// <summary>The inner shape's offset in the collider's local space (unscaled).</summary>
    public Vector3 offset = offset;

    /// <summary>The inner shape's rotation in the collider's local space.</summary>
    public Quaternion rotation = rotation;

    /// <summary>The shared hull the inner shape is, when the shape came from <see cref="HullCache"/> and goes back to it.</summary>
    public HullCache.Hull? Source;

    /// <summary>
    /// True when the last placement left the inner shape exactly as it is (no offset, no turn, its
    /// scale in its sizes) and the inner shape is the collider's own: the body holds the inner shape.
    /// </summary>
    public bool Bare { get; private set; }

    /// <summary>The shape the body holds for this placement: the inner shape when <see cref="Bare"/>, else this one.</summary>
    public RigidBodyShape BodyShape => Bare ? OriginalShape : this;

    /// <summary>A shape taken back from its hull's spares serves <paramref name="collider"/>.</summary>
    public void Reuse(Collider collider, Vector3 newOffset, Quaternion newRotation)
    {
        Owner = collider;
        PairFilter = PairFilters.Unknown;
        offset = newOffset;
        rotation = newRotation;
    }

    /// <summary>A ray meets the collider's own shape, brought into its space: a box keeps its exact, quick test.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        PhysicsSystem.PlacedRayCast(this, origin, direction, out normal, out lambda);

    /// <summary>Places the shape for a collider at <paramref name="position"/>, <paramref name="turn"/>, <paramref name="scale"/> in the body's frame.</summary>
    public void Place(Vector3 position, Quaternion turn, Vector3 scale, Vector3 centerOfMass)
    {
        // Mirrored or flattened objects keep a solid, non-degenerate shape.
        scale = Vector3.Max(Vector3.Abs(scale), new Vector3(Collider.MinimumSize));
        var translation = position + Vector3.Transform(offset * scale, turn) - centerOfMass;
        var left = Owner.ScaleShape(OriginalShape, scale);
        var x = Vector3.Transform(left * Vector3.Transform(Vector3.UnitX, rotation), turn);
        var y = Vector3.Transform(left * Vector3.Transform(Vector3.UnitY, rotation), turn);
        var z = Vector3.Transform(left * Vector3.Transform(Vector3.UnitZ, rotation), turn);
        if (translation != (Vector3)Translation) Translation = translation;
        var map = JMatrix.FromColumns(x, y, z);
        if (!SameMatrix(map, Transformation)) Transformation = map;
        Bare = translation == Vector3.Zero && x == Vector3.UnitX && y == Vector3.UnitY && z == Vector3.UnitZ &&
               OriginalShape is IColliderShape own && own.Owner == Owner;
    }

    private static bool SameMatrix(in JMatrix a, in JMatrix b) =>
        a.M11 == b.M11 && a.M12 == b.M12 && a.M13 == b.M13 &&
        a.M21 == b.M21 && a.M22 == b.M22 && a.M23 == b.M23 &&
        a.M31 == b.M31 && a.M32 == b.M32 && a.M33 == b.M33;
}

/// <summary>A box collider's own box, held by its body as it is when nothing offsets or turns it.</summary>
internal sealed class ColliderBox(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; private set; } = owner;

    public int PairFilter { get; set; } = PairFilters.Unknown;

    public void Forget()
    {
        Owner = null!;
        PairFilter = PairFilters.NoOwner;
    }
}

/// <summary>A sphere collider's own sphere, held by its body as it is when nothing offsets it.</summary>
internal sealed class ColliderSphere(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; private set; } = owner;

    public int PairFilter { get; set; } = PairFilters.Unknown;

    public void Forget()
    {
        Owner = null!;
        PairFilter = PairFilters.NoOwner;
    }
}

/// <summary>A capsule collider's own capsule, held by its body as it is when nothing offsets or turns it.</summary>
internal sealed class ColliderCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; private set; } = owner;

    public int PairFilter { get; set; } = PairFilters.Unknown;

    public void Forget()
    {
        Owner = null!;
        PairFilter = PairFilters.NoOwner;
    }
}

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; private set; } = owner;

    public int PairFilter { get; set; } = PairFilters.Unknown;

    public void Forget()
    {
        Owner = null!;
        PairFilter = PairFilters.NoOwner;
    }
}

/// <summary>
/// Decides which shape pairs that may touch collide: never two bodies joined by a joint that does
/// not let them collide. The library asks it about a pair only after the broad phase's own test of
/// the pair (<see cref="PhysicsSystem"/>'s PairMayTouch, which refuses two shapes of one body, a
/// trigger and layers that the collision matrix keeps apart) let the pair through in the same step,
/// so those are not asked again here.
/// </summary>
internal sealed class CollisionFilter(PhysicsSystem system) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape { RigidBody.Tag: BodyProxy pa } || proxyB is not RigidBodyShape { RigidBody.Tag: BodyProxy pb }) return true;
        return pa.jointCount == 0 || pb.jointCount == 0 || !system.AreJoinedWithoutCollision(pa, pb);
    }
}
