using System.Numerics;

/// <summary>Ray and plane intersection for code that is not a camera.</summary>
public static class RaycastUtil
{
    /// <summary>
    /// The point where the line through <paramref name="origin"/> along <paramref name="direction"/>
    /// meets the plane through <paramref name="planePosition"/> with normal <paramref name="planeUp"/>
    /// (any non-zero length). A plane behind the origin still gives its point, on the far side of the
    /// origin: there is no miss.
    /// <para>
    /// A ray parallel to the plane never meets it; it gives the foot of the perpendicular from the
    /// origin onto the plane instead (the origin moved along the normal into the plane), and the
    /// origin itself when the normal is zero. The result is finite for finite inputs.
    /// </para>
    /// </summary>
    public static Vector3 Plane(Vector3 origin, Vector3 direction, Vector3 planePosition, Vector3 planeUp)
    {
        float along = Vector3.Dot(direction, planeUp);
        float originHeight = Vector3.Dot(origin, planeUp);
        float planeHeight = Vector3.Dot(planePosition, planeUp);
        if (along != 0f)
        {
            float t = (planeHeight - originHeight) / along;
            var hit = origin + direction * t;
            if (IsFinite(hit)) return hit;
        }
        return ProjectOntoPlane(origin, originHeight, planeHeight, planeUp);
    }

    /// <summary>
    /// <see cref="Plane(Vector3, Vector3, Vector3, Vector3)"/> for each of <paramref name="origins"/> along one
    /// direction onto one plane, into <paramref name="hits"/> (as long, not overlapping them): the same points,
    /// with the products that do not depend on the origin taken once.
    /// </summary>
    public static void Plane(ReadOnlySpan<Vector3> origins, Vector3 direction, Vector3 planePosition, Vector3 planeUp, Span<Vector3> hits)
    {
        if (hits.Length < origins.Length) throw new ArgumentException($"{hits.Length} places for {origins.Length} points.", nameof(hits));
        float along = Vector3.Dot(direction, planeUp);
        float planeHeight = Vector3.Dot(planePosition, planeUp);
        for (int i = 0; i < origins.Length; i++)
        {
            var origin = origins[i];
            float originHeight = Vector3.Dot(origin, planeUp);
            if (along != 0f)
            {
                float t = (planeHeight - originHeight) / along;
                var hit = origin + direction * t;
                if (IsFinite(hit))
                {
                    hits[i] = hit;
                    continue;
                }
            }
            hits[i] = ProjectOntoPlane(origin, originHeight, planeHeight, planeUp);
        }
    }

    private static Vector3 ProjectOntoPlane(Vector3 origin, float originHeight, float planeHeight, Vector3 planeUp)
    {
        float lengthSquared = Vector3.Dot(planeUp, planeUp);
        if (!(lengthSquared > 0f)) return origin;
        var foot = origin + planeUp * ((planeHeight - originHeight) / lengthSquared);
        return IsFinite(foot) ? foot : origin;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
