using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kiln.Physics;

/// <summary>A capsule around <see cref="Collider.Center"/> along one local axis.</summary>
public sealed class CapsuleCollider : Collider
{
    [Stored] private float _radius = 0.5f;
    [Stored] private float _height = 2f;
    [Stored] private int _direction = 1;

    /// <summary>Radius of the round ends and the middle, in local units.</summary>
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

    /// <summary>Full length from end to end, caps included, in local units; never less than twice the radius in effect.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (_height == value) return;
            _height = value;
            Reshape();
        }
    }

    /// <summary>The axis the capsule lies along: 0 for x, 1 for y, 2 for z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "The direction is 0 (x), 1 (y) or 2 (z).");
            if (_direction == value) return;
            _direction = value;
            Rebuild();
        }
    }

    private float ShapeRadius => Positive(_radius);

    private float CylinderLength => MathF.Max(Positive(_height) - 2f * ShapeRadius, 0f);

    internal override RigidBodyShape CreateShape(out Vector3 offset, out Quaternion rotation)
    {
        offset = Center;
        // The library's capsule lies along y.
        rotation = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        return new ColliderCapsule(this, ShapeRadius, CylinderLength);
    }

    /// <summary>
    /// Under a uniform scale the capsule stays a capsule of scaled radius and length; any other
    /// scale would stretch its round ends, and is left to its placement.
    /// </summary>
    internal override Vector3 ScaleShape(RigidBodyShape inner, Vector3 scale)
    {
        if (inner is not CapsuleShape c) return scale;
        bool uniform = scale.X == scale.Y && scale.Y == scale.Z;
        float factor = uniform ? scale.X : 1f;
        float radius = ShapeRadius * factor;
        float length = CylinderLength * factor;
        if (radius != c.Radius) c.Radius = radius;
        if (length != c.Length) c.Length = length;
        return uniform ? Vector3.One : scale;
    }

    internal override bool UpdateShape(RigidBodyShape inner)
    {
        if (inner is not CapsuleShape c) return false;
        c.Radius = ShapeRadius;
        c.Length = CylinderLength;
        return true;
    }
}
