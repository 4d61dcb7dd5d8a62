using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kiln.Physics;

/// <summary>
/// A shape for collisions, triggers and ray casts. A collider belongs to the nearest active rigid
/// body on its own object or an ancestor; without one it is static. A trigger collider takes no
/// part in collisions: it reports what overlaps it through the trigger callbacks. Disabling the
/// component takes the shape out of the world.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>The smallest size a shape is given, in world units; smaller or zero sizes are raised to it.</summary>
    public const float MinimumSize = 1e-4f;

    [Stored] private bool _isTrigger;
    [Stored] private Vector3 _center;

    // Run-time state owned by the physics system.
    internal int id;
    internal bool idIsTrigger;
    internal BodyProxy? proxy;
    internal ColliderShape? shape;

    /// <summary>What the body holds for <see cref="shape"/>: the placed shape, or its inner shape when that needs no placing.</summary>
    internal RigidBodyShape? bodyShape;
    internal ColliderTriangle[]? triangles;
    internal bool queued;

    /// <summary>Pairs of the physics system's table that hold this collider: none, and a pair with it cannot be there.</summary>
    internal int pairCount;

    /// <summary>The object of the collider's rigid body when that is another object, as of the last time the physics system looked at its body.</summary>
    internal SceneObject? bodyObject;

    /// <summary>The collision callbacks overridden on the collider's object and its body's object, as of the same look.</summary>
    internal PhysicsHookMask heardBy;

    /// <summary>Where the physics system keeps what it knows of the collider's body (-1: not in a body).</summary>
    internal int lookIndex = -1;

    /// <summary>The layer the physics system counts the collider on while its shapes are in the world (-1: none there).</summary>
    internal int countedLayer = -1;

    /// <summary>The object's layer when the collider's shapes entered the broad phase (-1: none there).</summary>
    internal int treeLayer = -1;
    internal Vector3 relativePosition;
    internal Quaternion relativeRotation = Quaternion.Identity;
    internal Vector3 relativeScale = Vector3.One;
    internal Matrix4x4 syncedMatrix;

    /// <summary>Whether the collider is a trigger volume instead of a solid.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            TellShapes();
            Rebuild();
        }
    }

    /// <summary>The shape's centre in the object's local space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            Reshape();
        }
    }

    /// <summary>The rigid body this collider belongs to, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => proxy != null ? proxy.Rigidbody : PhysicsSystem.FindRigidbody(this);

    /// <summary>
    /// The collider's own shape at unit scale in its object's local space: the shape, its offset
    /// (usually <see cref="Center"/>) and its rotation. Null when there is nothing to collide with.
    /// </summary>
    internal abstract RigidBodyShape? CreateShape(out Vector3 offset, out Quaternion rotation);

    /// <summary>The collider's shape for the world, from <see cref="CreateShape"/>; null when there is nothing to collide with.</summary>
    internal virtual ColliderShape? BuildShape(PhysicsSystem system)
    {
        var inner = CreateShape(out var offset, out var rotation);
        return inner == null ? null : new ColliderShape(this, inner, offset, rotation);
    }

    /// <summary>
    /// Gives <paramref name="inner"/> (made by <see cref="CreateShape"/>) its sizes under the object's
    /// <paramref name="scale"/> where the shape stays exactly what the scale makes of it, and returns
    /// the scale left for its placement to apply (all of it by default).
    /// </summary>
    internal virtual Vector3 ScaleShape(RigidBodyShape inner, Vector3 scale) => scale;

    /// <summary>Brings an existing shape in line with changed sizes; false when it has to be made anew.</summary>
    internal virtual bool UpdateShape(RigidBodyShape inner) => false;

    /// <summary>True when the collider is made of triangles (a static, non-convex mesh).</summary>
    internal virtual bool IsTriangleMesh => false;

    /// <summary>A size changed: the shape is updated in place when it can be, else made anew.</summary>
    private protected void Reshape()
    {
        if (shape != null && !IsTriangleMesh && UpdateShape(shape.OriginalShape) && proxy != null)
        {
            shape.offset = ShapeOffset();
            proxy.MarkMassDirty();
            return;
        }
        Rebuild();
    }

    internal virtual Vector3 ShapeOffset() => _center;

    /// <summary>The collider must be made anew at the next step (or query).</summary>
    private protected void Rebuild() => PhysicsSystem.Of(this)?.QueueCollider(this);

    /// <summary>Tells the collider's shapes its layer and whether it is a trigger, for the broad phase's test of pairs.</summary>
    internal void TellShapes()
    {
        proxy?.System.RecountLayer(this);
        int filter = PairFilters.Of(this);
        if (shape != null)
        {
            shape.PairFilter = filter;
            if (shape.OriginalShape is IColliderShape inner && inner.Owner == this) inner.PairFilter = filter;
        }
        if (triangles != null)
            foreach (var t in triangles) t.PairFilter = filter;
    }

    private protected static float Positive(float value) => float.IsFinite(value) && value > MinimumSize ? value : MinimumSize;
}
