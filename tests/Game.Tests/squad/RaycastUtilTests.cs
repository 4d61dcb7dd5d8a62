using System.Numerics;

namespace Game.Tests.squad;

public sealed class RaycastUtilTests
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> Hits => new()
    {
        // origin, direction, plane point, plane normal, expected point
        { V(0, 10, 0), V(0, -1, 0), V(5, 2, -3), V(0, 1, 0), V(0, 2, 0) },
        { V(1, 2, -10), V(0.6f, 0, 0.8f), V(0, 0, 2), V(0, 0, 1), V(10, 2, 2) },
        { V(0, 0, 0), V(1, 1, 1), V(3, 0, 0), V(1, 0, 0), V(3, 3, 3) },
        // A plane behind the origin: the point lies on the far side (t < 0).
        { V(0, 0, -10), V(0, 0, 1), V(0, 0, -20), V(0, 0, 1), V(0, 0, -20) },
        { V(2, 5, 0), V(0, 1, 0), V(0, 0, 0), V(0, -1, 0), V(2, 0, 0) },
        // A tilted plane: x + y = 4.
        { V(0, 0, 7), V(1, 0, 0), V(2, 2, 0), V(1, 1, 0), V(4, 0, 7) },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void The_ray_meets_the_plane_at_its_crossing(Vector3 origin, Vector3 direction, Vector3 point, Vector3 normal, Vector3 expected)
    {
        var hit = RaycastUtil.Plane(origin, direction, point, normal);
        Assert.True(Vector3.Distance(expected, hit) < 1e-5f, $"{hit} instead of {expected}");
    }

    [Theory]
    [MemberData(nameof(Hits))]
    public void The_normals_length_does_not_matter(Vector3 origin, Vector3 direction, Vector3 point, Vector3 normal, Vector3 expected)
    {
        _ = expected;
        var unit = RaycastUtil.Plane(origin, direction, point, Vector3.Normalize(normal));
        var doubled = RaycastUtil.Plane(origin, direction, point, 2f * Vector3.Normalize(normal));
        var tenth = RaycastUtil.Plane(origin, direction, point, 0.1f * normal);
        Assert.Equal(unit, doubled);
        Assert.True(Vector3.Distance(unit, tenth) < 1e-5f, $"{tenth} instead of {unit}");
    }

    [Fact]
    public void A_plane_behind_the_origin_is_still_met_on_the_far_side()
    {
        var origin = V(1, 2, 3);
        var direction = Vector3.Normalize(V(0.2f, -0.1f, 1f));
        var hit = RaycastUtil.Plane(origin, direction, V(0, 0, -5), V(0, 0, 1));
        Assert.Equal(-5f, hit.Z, 1e-5f);
        Assert.True(Vector3.Dot(hit - origin, direction) < 0f);
    }

    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> Parallel => new()
    {
        // origin, direction, plane point, plane normal, expected: the origin dropped onto the plane along the normal
        { V(1, 2, 3), V(1, 0, 0), V(0, 5, 0), V(0, 2, 0), V(1, 5, 3) },
        { V(1, 2, 3), V(0, 0, -1), V(9, 9, 0), V(0, -1, 0), V(1, 9, 3) },
        { V(0, 0, 0), V(1, -1, 0), V(2, 2, 0), V(1, 1, 0), V(2, 2, 0) },
        // A ray lying in the plane gives its own origin.
        { V(4, 0, -2), V(0, 1, 0), V(0, 0, -2), V(0, 0, 1), V(4, 0, -2) },
        // No direction at all: there is no crossing either.
        { V(4, 1, 0), V(0, 0, 0), V(0, 0, 3), V(0, 0, 1), V(4, 1, 3) },
        // A crossing so far off that it overflows is no better than none.
        { V(0, 0, 0), V(1, 1e-30f, 0), V(0, 1e10f, 0), V(0, 1, 0), V(0, 1e10f, 0) },
        // A zero normal describes no plane: the origin comes back.
        { V(4, 1, 0), V(0, 0, 1), V(0, 0, 3), V(0, 0, 0), V(4, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Parallel))]
    public void A_ray_that_never_crosses_the_plane_gives_the_origins_foot_on_it(Vector3 origin, Vector3 direction, Vector3 point, Vector3 normal, Vector3 expected)
    {
        var hit = RaycastUtil.Plane(origin, direction, point, normal);
        Assert.True(float.IsFinite(hit.X) && float.IsFinite(hit.Y) && float.IsFinite(hit.Z), $"{hit}");
        Assert.True(Vector3.Distance(expected, hit) <= 1e-5f * MathF.Max(1f, expected.Length()), $"{hit} instead of {expected}");
    }

    [Theory]
    [MemberData(nameof(Hits))]
    [MemberData(nameof(Parallel))]
    public void A_run_of_origins_meets_the_plane_where_each_alone_would(Vector3 origin, Vector3 direction, Vector3 point, Vector3 normal, Vector3 expected)
    {
        _ = expected;
        Vector3[] origins = [origin, origin + V(0.5f, -2f, 1f), V(-3, 7, 0.25f), origin];
        var hits = new Vector3[origins.Length];
        RaycastUtil.Plane(origins, direction, point, normal, hits);
        for (int i = 0; i < origins.Length; i++) Assert.Equal(RaycastUtil.Plane(origins[i], direction, point, normal), hits[i]);
    }
}
