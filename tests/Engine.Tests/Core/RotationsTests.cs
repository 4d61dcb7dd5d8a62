/*
 * Pins down the conventions of Rotations and of the Transform properties built on them: Euler
 * angles in degrees applied z, then x, then y, and read back wrapped into one turn, with +z as
 * forward and +y as up. Rotations are compared by what they do to vectors, since different
 * quaternions or Euler triples can describe the same turn. The remaining tests feed in degenerate
 * input, such as zero, NaN, infinite, parallel or opposite vectors, and require a finite result,
 * which is the identity where no direction can be determined.
 */
using System.Numerics;

namespace Kiln.Tests.Core;

public class RotationsTests : EngineTest
{
    /// <summary>Same rotation when the images of all three unit axes agree (about 0.006 degrees).</summary>
    private static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // Comparing components would fail on q and -q, which are the same rotation. Three axis
        // images settle the rotation whatever the sign.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            float d = Vector3.Distance(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual));
            Assert.True(d < tolerance, $"expected {expected}, got {actual}: axis {axis} off by {d}");
        }
    }

    /// <summary>
    /// An absolute distance, so the tolerance is in the units of the arguments: lengths for
    /// directions, degrees for Euler triples. A NaN in either vector fails the check, because NaN
    /// &lt; tolerance is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static void AllFinite(Quaternion q)
        => Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"{q}");

    [Theory]
    [InlineData(1, 90f, 0f, 0f, 1f, 1f, 0f, 0f)]   // y = 90: forward turns to +x
    [InlineData(0, 90f, 0f, 0f, 1f, 0f, -1f, 0f)]  // x = 90: forward pitches down
    [InlineData(2, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]   // z = 90: right rolls up
    public void Setting_one_euler_axis_on_identity_turns_about_that_axis(
        int axis, float degrees, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var t = new SceneObject("o").Transform;
        // EulerAngles hands back a struct, so one axis is changed in a copy and the whole triple
        // is written back.
        var e = t.EulerAngles;
        e = axis switch { 0 => e with { X = degrees }, 1 => e with { Y = degrees }, _ => e with { Z = degrees } };
        t.EulerAngles = e;

        var unit = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
        SameRotation(Quaternion.CreateFromAxisAngle(unit, degrees * Rotations.Deg2Rad), t.Rotation);
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), t.Rotation));
        // The tolerance is wider here because these are degrees. The x = 90 row sits in gimbal
        // lock and must still read back as (90, 0, 0).
        Near(e, t.EulerAngles, 1e-3f);
    }

    [Theory]
    [InlineData(90f, 90f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)] // z, then x, then y: x = 90 pitches forward down first
    [InlineData(0f, 90f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]  // roll takes +x up, the turn about y keeps it
    [InlineData(90f, 0f, 90f, 1f, 0f, 0f, 0f, 0f, 1f)]  // roll takes +x to +y, the pitch takes +y to +z
    [InlineData(0f, 180f, 0f, 0f, 0f, 1f, 0f, 0f, -1f)]
    public void Euler_angles_apply_z_then_x_then_y(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var q = Rotations.FromEuler(x, y, z);

        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), q));
        // In System.Numerics the right-hand factor of a quaternion product acts first, so Y * X *
        // Z turns about z, then x, then y. With (0, 90, 90), +x goes to +y by the roll and then
        // stays there, as it lies on the y axis.
        var byAxes = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Rotations.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Rotations.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Rotations.Deg2Rad);
        SameRotation(byAxes, q);
    }

    /// <summary>Euler triples: gimbal lock at x = 90 and 270 and around it, then random ones over every range.</summary>
    public static TheoryData<float, float, float> RoundTripRotations()
    {
        var data = new TheoryData<float, float, float>
        {
            { 0, 0, 0 }, { 90, 0, 0 }, { 270, 0, 0 }, { -90, 0, 0 },
            { 90, 30, 0 }, { 90, 30, 40 }, { 90, 200, 300 }, { 270, 30, 40 }, { 270, 350, 10 },
            { 89.9f, 30, 40 }, { 89.75f, 346, 120 }, { 89.999f, 10, 200 }, { 90.1f, 5, 60 },
            { 269.9f, 100, 80 }, { 270.1f, 357, 182 }, { 270.001f, 40, 300 },
            { 180, 0, 0 }, { 0, 180, 0 }, { 0, 0, 180 }, { 45, 45, 45 }, { 359.9f, 359.9f, 359.9f },
        };
        // The fixed seed gives the same sixty triples on each run, so a failing case can be
        // repeated. Angles span -360 to 360, which also covers input outside the range read back.
        var random = new Random(20240611);
        for (int i = 0; i < 60; i++)
            data.Add(random.NextSingle() * 720f - 360f, random.NextSingle() * 720f - 360f, random.NextSingle() * 720f - 360f);
        return data;
    }

    [Theory]
    [MemberData(nameof(RoundTripRotations))]
    public void Euler_angles_read_back_in_range_and_written_back_give_the_same_rotation(float x, float y, float z)
    {
        var t = new SceneObject("o").Transform;
        var q = Rotations.FromEuler(x, y, z);
        t.Rotation = q;

        var e = t.EulerAngles;
        foreach (float a in new[] { e.X, e.Y, e.Z })
        {
            Assert.InRange(a, 0f, 359.99999f);
            // Negative zero compares equal to zero and would pass the range check, so its sign is
            // tested separately.
            Assert.False(float.IsNegative(a), $"{a} is negative zero");
        }

        // Change one axis to the value it already has, as a one-axis setter does.
        t.EulerAngles = new Vector3(e.X, e.Y, e.Z);
        // The rotation is compared, not the angles, because the triple read back may differ from
        // the one put in. At x = 90 only y - z matters: (90, 30, 40) and (90, 350, 0) are the same
        // rotation. At x = 270 it is y + z.
        SameRotation(q, t.Rotation);
        t.LocalEulerAngles = t.LocalEulerAngles;
        SameRotation(q, t.Rotation);
    }

    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(300f, 10f, 350f)]
    [InlineData(10f, 359f, 1f)]
    [InlineData(0f, 180f, 0f)]
    [InlineData(85f, 270f, 90f)]
    [InlineData(90f, 123f, 0f)]
    [InlineData(270f, 45f, 0f)]
    public void Angles_in_the_canonical_range_read_back_unchanged(float x, float y, float z)
    {
        var e = Rotations.ToEuler(Rotations.FromEuler(x, y, z));

        // Plain distance, with no allowance for wrapping: an angle of 0 read back as 359.999
        // fails. The rows with x at 90 or 270 have z = 0, the form expected in gimbal lock, where
        // the whole turn is given to y.
        Near(new Vector3(x, y, z), e, 2e-3f);
    }

    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(720.5f, 0.5f)]
    [InlineData(-0f, 0f)]
    [InlineData(-1e-6f, 0f)]
    [InlineData(359.5f, 359.5f)]
    [InlineData(-720f, 0f)]
    public void Angles_wrap_into_zero_to_360(float degrees, float wrapped)
    {
        // Whole turns are removed: 720.5 gives 0.5 and -90 gives 270. The -1e-6 row is the
        // delicate one: adding 360 to it rounds to exactly 360 in a float, yet the expected result
        // is 0.
        float r = Rotations.Wrap360(degrees);

        Assert.Equal(wrapped, r, 1e-4f);
        Assert.InRange(r, 0f, 359.99999f);
        Assert.False(float.IsNegative(r));
    }

    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { new(0, 0, 1), Vector3.UnitY },
        { new(1, 0, 0), Vector3.UnitY },
        { new(3, -4, 12), Vector3.UnitY },
        { new(0, 0, -1), Vector3.UnitY },
        { new(1, 1, 0), new(0, 0, 1) },
        // Forward along up, up zero or not finite: a finite rotation that still looks forward.
        { new(0, 5, 0), Vector3.UnitY },
        { new(0, -1, 0), Vector3.UnitY },
        { new(1, 0, 0), Vector3.Zero },
        { new(1, 0, 0), new(float.NaN, 0, 0) },
        { new(0, 0, 1), new(float.PositiveInfinity, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void A_look_rotation_points_forward_along_the_direction_with_up_as_near_as_it_can(Vector3 forward, Vector3 up)
    {
        var q = Rotations.LookRotation(forward, up);

        AllFinite(q);
        // Both sides are unit vectors, so the length of the direction must not matter: (3, -4, 12)
        // has length 13.
        Near(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, q));
        var actualUp = Vector3.Transform(Vector3.UnitY, q);
        // Forward cross right gives up in these axes, so this holds when the three images still
        // form a right-handed frame of unit vectors.
        Near(Vector3.Cross(Vector3.Transform(Vector3.UnitZ, q), Vector3.Transform(Vector3.UnitX, q)), actualUp);
        // Removes the part of up that lies along forward, leaving the nearest up a rotation can
        // reach. For forward (3, -4, 12) and up +y this is (12, 153, 48) / 169 before normalizing.
        var upInPlane = up - Vector3.Dot(up, Vector3.Normalize(forward)) * Vector3.Normalize(forward);
        // Skipped when up is zero, not finite or parallel to forward. Nothing is left to aim at
        // then, and only a finite rotation with the right forward is required.
        if (float.IsFinite(upInPlane.LengthSquared()) && upInPlane.LengthSquared() > 1e-6f)
            Near(Vector3.Normalize(upInPlane), actualUp);
    }

    /// <summary>
    /// The tiny 1e-9 vector counts as no direction, like zero. Equality is exact, so the identity
    /// itself must come back, not a close or negated quaternion.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1e-9f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 0f, 0f)]
    public void A_look_rotation_without_a_usable_direction_is_the_identity(float x, float y, float z)
        => Assert.Equal(Quaternion.Identity, Rotations.LookRotation(new Vector3(x, y, z), Vector3.UnitY));

    /// <summary>
    /// The opposite pairs are the hard ones: their cross product is zero, so it gives no axis for
    /// the half turn and another perpendicular one is needed. Lengths differ on purpose, since only
    /// direction counts.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromToCases => new()
    {
        { Vector3.UnitX, Vector3.UnitY },
        { new(2, 0, 0), new(0, 0, 5) },
        { new(1, 2, 3), new(-3, 1, 0.5f) },
        { Vector3.UnitX, Vector3.UnitX },
        { Vector3.UnitX, -Vector3.UnitX },
        { Vector3.UnitY, new(0, -3, 0) },
        { new(1, 1, 1), new(-1, -1, -1) },
    };

    [Theory]
    [MemberData(nameof(FromToCases))]
    public void A_from_to_rotation_takes_the_first_direction_onto_the_second(Vector3 from, Vector3 to)
    {
        var q = Rotations.FromToRotation(from, to);

        AllFinite(q);
        Near(Vector3.Normalize(to), Vector3.Transform(Vector3.Normalize(from), q), 1e-4f);
    }

    /// <summary>
    /// One unusable vector is enough, on either side, to give the identity.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f, 1f, 0f, 0f)]
    public void A_from_to_rotation_with_a_zero_or_undefined_vector_is_the_identity(float ax, float ay, float az, float bx, float by, float bz)
        => Assert.Equal(Quaternion.Identity, Rotations.FromToRotation(new Vector3(ax, ay, az), new Vector3(bx, by, bz)));

    [Fact]
    public void Rotations_set_from_degenerate_quaternions_stay_finite()
    {
        var t = new SceneObject("o").Transform;
        // The default quaternion is all zeros and can't be normalized, so the setter has to
        // replace it, as it does the NaN one below. (0, 0, 0, 3) is merely too long: divided by
        // its length, it is the identity.
        t.Rotation = default;
        Assert.Equal(Quaternion.Identity, t.Rotation);
        t.LocalRotation = new Quaternion(float.NaN, 0, 0, 1);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
        t.LocalRotation = new Quaternion(0, 0, 0, 3);
        Assert.Equal(Quaternion.Identity, t.LocalRotation);
    }
}
