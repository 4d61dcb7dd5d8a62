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
        var e = Rotations.LookRotation(d, up) * Quaternion.Inverse(transform.Rotation);
        return e.W < 0f ? new Vector3(-e.X, -e.Y, -e.Z) : new Vector3(e.X, e.Y, e.Z);
    }
}
