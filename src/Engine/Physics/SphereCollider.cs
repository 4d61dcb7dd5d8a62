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
        return new ColliderSphere(this, Positive(_radius));
    }

    /// <summary>Under a uniform scale the sphere stays a sphere of a scaled radius; any other scale is left to its placement.</summary>
    internal override Vector3 ScaleShape(RigidBodyShape inner, Vector3 scale)
    {
        if (inner is not SphereShape s) return scale;
        bool uniform = scale.X == scale.Y && scale.Y == scale.Z;
        float radius = uniform ? Positive(_radius) * scale.X : Positive(_radius);
        if (radius != s.Radius) s.Radius = radius;
        return uniform ? Vector3.One : scale;
    }

    internal override bool UpdateShape(RigidBodyShape inner)
    {
        if (inner is not SphereShape s) return false;
        s.Radius = Positive(_radius);
        return true;
    }
}
