using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kiln.Physics;

/// <summary>A box around <see cref="Collider.Center"/>, aligned with the object's axes.</summary>
public sealed class BoxCollider : Collider
{
    [Stored] private Vector3 _size = Vector3.One;

    /// <summary>Full extents along the local x, y and z axes, in local units.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            Reshape();
        }
    }

    internal override RigidBodyShape CreateShape(out Vector3 offset, out Quaternion rotation)
    {
        offset = Center;
        rotation = Quaternion.Identity;
        return new ColliderBox(this, new Jitter2.LinearMath.JVector(Positive(_size.X), Positive(_size.Y), Positive(_size.Z)));
    }

    /// <summary>A box with no turn of its own scales along its own axes: the scale goes into its size.</summary>
    internal override Vector3 ScaleShape(RigidBodyShape inner, Vector3 scale)
    {
        if (inner is not BoxShape b) return scale;
        var size = new Vector3(Positive(_size.X), Positive(_size.Y), Positive(_size.Z)) * scale;
        if (size != (Vector3)b.Size) b.Size = size;
        return Vector3.One;
    }

    internal override bool UpdateShape(RigidBodyShape inner)
    {
        if (inner is not BoxShape b) return false;
        b.Size = new Jitter2.LinearMath.JVector(Positive(_size.X), Positive(_size.Y), Positive(_size.Z));
        return true;
    }
}
