/*
 * Checks the vector RigidbodyUtil.TorqueSpring returns for turning a transform's forward axis (+z)
 * towards a target: the turn axis scaled by the sine of half the angle. The tests cover known
 * turns, no turn at all, the two signs of a quaternion, a rotated parent and a target without
 * direction. They set a pose and read the returned vector directly; no physics step is run.
 */
using System.Numerics;
using Kiln;

public class RigidbodyUtilTests
{
    /// <summary>
    /// The sine of 45 degrees, about 0.7071, which is the expected length for a quarter turn.
    /// </summary>
    private static readonly float S45 = MathF.Sqrt(0.5f);

    /// <summary>
    /// A target straight ahead needs no turn; right and left need 90 degrees about +y and -y. The
    /// last lies 45 degrees below forward, a turn about +x with length sin 22.5° ≈ 0.3827.
    /// </summary>
    public static TheoryData<Vector3, Vector3> TurnsFromIdentity => new()
    {
        { new Vector3(0, 0, 5), Vector3.Zero },
        { new Vector3(5, 0, 0), new Vector3(0, S45, 0) },
        { new Vector3(-5, 0, 0), new Vector3(0, -S45, 0) },
        { new Vector3(0, -5, 5), new Vector3(MathF.Sin(MathF.PI / 8), 0, 0) },
    };

    [Theory]
    [MemberData(nameof(TurnsFromIdentity))]
    public void The_result_is_the_axis_of_the_turn_still_needed_scaled_by_the_sine_of_half_its_angle(Vector3 target, Vector3 expected)
    {
        using var host = new PhysicsHost();
        var t = new SceneObject("Turret").Transform;
        var result = RigidbodyUtil.TorqueSpring(t, target, world: true);
        Assert.Equal(expected.X, result.X, 5);
        Assert.Equal(expected.Y, result.Y, 5);
        Assert.Equal(expected.Z, result.Z, 5);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-80f, 140f, 5f)]
    public void A_transform_already_looking_at_the_target_gets_zero(float x, float y, float z)
    {
        using var host = new PhysicsHost();
        var t = new SceneObject("Turret").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.Rotation = Rotations.FromEuler(x, y, z);
        var result = RigidbodyUtil.TorqueSpring(t, t.Position + t.Forward * 4f, world: true);
        Assert.True(result.Length() < 1e-5f, $"{result}");
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(170f, -100f, 60f)]
    [InlineData(0f, 180f, 0f)]
    public void The_same_rotation_written_as_q_or_minus_q_gives_the_same_vector(float x, float y, float z)
    {
        using var host = new PhysicsHost();
        var t = new SceneObject("Turret").Transform;
        var q = Rotations.FromEuler(x, y, z);
        var targets = new[] { new Vector3(3, 1, 2), new Vector3(-4, 0.5f, -1), new Vector3(0, -2, 6) };
        foreach (var target in targets)
        {
            t.Rotation = q;
            var a = RigidbodyUtil.TorqueSpring(t, target, world: true);
            // Negating all four components describes the same rotation but flips the sign of any
            // quaternion product built from it. The result must not flip along, or the spring
            // would push the long way round.
            t.Rotation = -q;
            var b = RigidbodyUtil.TorqueSpring(t, target, world: true);
            Assert.Equal(a, b);
            // A sine cannot exceed 1; the small excess allows for rounding.
            Assert.InRange(a.Length(), 0f, 1.0001f);
        }
    }

    /// <summary>
    /// The parent's quarter turn about y makes the turret face +x. In world space the target lies
    /// at +z, a turn of -90 degrees about y, hence -0.7071. Without world the offset is turned by
    /// the parent too and becomes +x, where the turret already looks, hence 0.
    /// </summary>
    [Theory]
    [InlineData(true, -1f)]
    [InlineData(false, 0f)]
    public void Without_world_the_offset_is_turned_by_the_parent_s_rotation(bool world, float expectedY)
    {
        using var host = new PhysicsHost();
        var parent = new SceneObject("Parent").Transform;
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var t = new SceneObject("Turret", parent).Transform;
        var result = RigidbodyUtil.TorqueSpring(t, new Vector3(0, 0, 5), world);
        Assert.Equal(expectedY * S45, result.Y, 5);
        Assert.Equal(0f, result.X, 5);
        Assert.Equal(0f, result.Z, 5);
    }

    [Fact]
    public void A_target_at_the_transform_itself_gives_zero()
    {
        using var host = new PhysicsHost();
        var t = new SceneObject("Turret").Transform;
        // Turned away from identity, so that treating the missing direction as "no rotation" would
        // show up as a turn back instead of zero.
        t.Rotation = Rotations.FromEuler(0, 90, 0);
        Assert.Equal(Vector3.Zero, RigidbodyUtil.TorqueSpring(t, t.Position, world: true));
    }
}
