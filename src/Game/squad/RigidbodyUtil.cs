using System.Numerics;
using Kiln;

/// <summary>Steering helpers for rigid bodies.</summary>
public static class RigidbodyUtil
{
    /// <summary>
    /// The rotation still needed to turn <paramref name="transform"/>'s forward axis towards
    /// <paramref name="targetPosition"/>: its world axis scaled by the sine of half its angle
    /// (length 0 to 1), always the shorter way round. With <paramref name="world"/> false the offset
    /// is first turned by the parent's rotation. A caller scales it by a gain and applies it as torque.
    /// A target at the transform's own position names no direction and gives the zero vector.
    /// </summary>
    public static Vector3 TorqueSpring(Transform transform, Vector3 targetPosition, bool world)
    {
        var d = targetPosition - transform.Position;
        if (d == Vector3.Zero) return Vector3.Zero;
        if (!world && transform.Parent != null) d = Vector3.Transform(d, transform.Parent.Rotation);
        var up = Vector3.TransformNormal(Vector3.UnitY, transform.LocalToWorldMatrix);
        var l = Rotations.LookRotation(d, up);
        var c = Quaternion.Inverse(transform.Rotation);
        var e = new Quaternion(
            l.W * c.X + l.X * c.W + l.Y * c.Z - l.Z * c.Y,
            l.W * c.Y + l.Y * c.W + l.Z * c.X - l.X * c.Z,
            l.W * c.Z + l.Z * c.W + l.X * c.Y - l.Y * c.X,
            l.W * c.W - l.X * c.X - l.Y * c.Y - l.Z * c.Z);
        return e.W < 0f ? new Vector3(-e.X, -e.Y, -e.Z) : new Vector3(e.X, e.Y, e.Z);
    }
}
