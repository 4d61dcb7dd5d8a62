using System.Numerics;

namespace Kiln;

/// <summary>
/// Rotation helpers for the left-handed world. Euler angles are degrees applied z first, then x,
/// then y (rotation = Ry · Rx · Rz); reading them gives each angle in [0, 360), and writing back
/// what was read gives the same rotation.
/// </summary>
public static class Rotations
{
    public const float Rad2Deg = 57.29578f;
    public const float Deg2Rad = 0.017453292f;

    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEuler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Euler angles in degrees of <paramref name="q"/>, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = NormalizeSafe(q);
        // Images of the unit axes x and z.
        var c0 = Vector3.Transform(Vector3.UnitX, q);
        var c2 = Vector3.Transform(Vector3.UnitZ, q);
        // x from the image of +z; an arctangent stays accurate near ±90 degrees where an arcsine does not.
        float horizontal = MathF.Sqrt(c2.X * c2.X + c2.Z * c2.Z);
        float x = MathF.Atan2(-c2.Y, horizontal);
        float y, z;
        if (horizontal > 1e-6f)
        {
            y = MathF.Atan2(c2.X, c2.Z);
            // z is what is left about +z once y and x are undone. Near gimbal lock y is poorly
            // determined on its own, and this makes z absorb its error, so writing the angles back
            // gives the same rotation.
            var yx = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x);
            var rest = Quaternion.Conjugate(yx) * q;
            z = 2f * MathF.Atan2(rest.Z, rest.W);
        }
        else
        {
            // Gimbal lock: y and z turn about the same axis; put it all in y.
            y = MathF.Atan2(-c0.Z, c0.X);
            z = 0f;
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    /// <summary>An angle in degrees wrapped into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f) r += 360f;
        return r >= 360f || r == 0f ? 0f : r; // also turns -0 into 0
    }

    /// <summary>
    /// The rotation whose +z points along <paramref name="forward"/> and whose +y is as near to
    /// <paramref name="up"/> as possible. A zero or non-finite forward gives the identity; a forward
    /// parallel to up, or an up that is zero or not finite, uses the world z (or x) axis as up instead.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float len = forward.Length();
        if (!(len > 1e-6f) || !float.IsFinite(len)) return Quaternion.Identity;
        var z = forward / len;
        var x = Vector3.Cross(up, z);
        float side = x.LengthSquared();
        if (!(side >= 1e-10f) || !float.IsFinite(side)) // also a zero or non-finite up
        {
            x = Vector3.Cross(MathF.Abs(z.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, z);
            if (x.LengthSquared() < 1e-10f) return Quaternion.Identity;
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        return FromBasis(x, y, z);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>The shortest rotation taking direction <paramref name="from"/> onto <paramref name="to"/>; identity for a zero vector.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (!(lf > 1e-6f) || !(lt > 1e-6f)) return Quaternion.Identity;
        var a = from / lf;
        var b = to / lt;
        float d = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>The rotation whose rotated unit axes are the given orthonormal columns.</summary>
    public static Quaternion FromBasis(Vector3 x, Vector3 y, Vector3 z)
    {
        // Matrix with rows x, y, z in System.Numerics' row-vector convention.
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(NormalizeSafe(a), NormalizeSafe(b))), 1f);
        return 2f * MathF.Acos(d) * Rad2Deg;
    }

    /// <summary>The normalised quaternion, or the identity for a zero or non-finite one.</summary>
    public static Quaternion NormalizeSafe(Quaternion q)
    {
        float l = q.LengthSquared();
        if (!(l > 1e-20f) || !float.IsFinite(l)) return Quaternion.Identity;
        return MathF.Abs(l - 1f) < 1e-6f ? q : Quaternion.Normalize(q);
    }
}
