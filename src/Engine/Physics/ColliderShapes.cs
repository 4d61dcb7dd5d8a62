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
}

/// <summary>
/// A collider's shape placed in its body's frame: the collider's own shape, turned and scaled as
/// the collider's object sits relative to the body, and shifted so that the body's centre of mass
/// is the origin.
/// </summary>
internal sealed class ColliderShape(Collider owner, RigidBodyShape inner, Vector3 offset, Quaternion rotation)
    : TransformedShape(inner, JVector.Zero), IColliderShape
{
    public Collider Owner { get; private set; } = owner;

    public void Forget() => Owner = null!;

    /// <summary>The inner shape's offset in the collider's local space (unscaled).</summary>
    public Vector3 offset = offset;

    /// <summary>The inner shape's rotation in the collider's local space.</summary>
    public Quaternion rotation = rotation;

    /// <summary>The shared hull the inner shape is, when the shape came from <see cref="HullCache"/> and goes back to it.</summary>
    public HullCache.Hull? Source;

    /// <summary>A shape taken back from its hull's spares serves <paramref name="collider"/>.</summary>
    public void Reuse(Collider collider, Vector3 newOffset, Quaternion newRotation)
    {
        Owner = collider;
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
        Translation = position + Vector3.Transform(offset * scale, turn) - centerOfMass;
        var x = Vector3.Transform(scale * Vector3.Transform(Vector3.UnitX, rotation), turn);
        var y = Vector3.Transform(scale * Vector3.Transform(Vector3.UnitY, rotation), turn);
        var z = Vector3.Transform(scale * Vector3.Transform(Vector3.UnitZ, rotation), turn);
        Transformation = JMatrix.FromColumns(x, y, z);
    }
}

/// <summary>One triangle of a static mesh collider.</summary>
internal sealed class ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; private set; } = owner;

    public void Forget() => Owner = null!;
}

/// <summary>
/// Decides which shape pairs may collide: never two shapes of one body, never a trigger (triggers
/// are found by the physics system's own overlap test), never two bodies joined by a joint that
/// does not let them collide, and only layers that the collision matrix allows.
/// </summary>
internal sealed class CollisionFilter(PhysicsSystem system) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        var ca = a.Owner;
        var cb = b.Owner;
        if (ca.IsTrigger || cb.IsTrigger) return false;
        if (!system.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer)) return false;
        var pa = ca.proxy;
        var pb = cb.proxy;
        if (pa != null && pb != null && pa.jointCount > 0 && pb.jointCount > 0 && system.AreJoinedWithoutCollision(pa, pb)) return false;
        return true;
    }
}
