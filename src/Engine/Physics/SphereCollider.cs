using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kiln.Physics;

/// <summary>A sphere around <see cref="Collider.Center"/>; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [Stored] private float _radius = 0.5f;

    /// <summary>Radius in local units.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            Reshape();
        }
    }

    internal override RigidBodyShape CreateShape(out Vector3 offset, out Quaternion rotation)
    {
        offset = Center;
        rotation = Quaternion.Identity;
        return new SphereShape(Positive(_radius));
    }

    internal override bool UpdateShape(RigidBodyShape inner)
    {
        if (inner is not SphereShape s) return false;
        s.Radius = Positive(_radius);
        return true;
    }
}
