/*
 * Checks the force with which PidController drives a rigidbody to its target, by stepping a
 * physics host and reading velocity, integral, previous error and logged forces.
 * PhysicsHost.Follower supplies a body with the controller attached; gains and target are set
 * before host.Steps, since the force is worked out inside the fixed step. The single-body tests
 * compare with hand-computed values, and the last one lets sixty bodies collide around one shared
 * target.
 */
using System.Numerics;
using Kiln;
using Kiln.Physics;

public class PidControllerTests
{
    private const float Dt = Time.FixedDeltaTime;

    /// <summary>
    /// The gain is kp + ki · dt + kd / dt, with dt = 0.02. The first row gives 1 + 0.1 · 0.02 + 0.5
    /// / 0.02 = 1 + 0.002 + 25 = 26.002, and the other rows single out one term each.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1f, 0.5f, 26.002f)]
    [InlineData(0f, 0f, 0.5f, 25f)]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(0f, 0.1f, 0f, 0.002f)]
    public void The_first_step_pushes_with_every_term_the_derivative_adding_error_over_dt(float kp, float ki, float kd, float gain)
    {
        using var host = new PhysicsHost();
        var pid = PhysicsHost.Follower(Vector3.Zero, mass: 2f);
        pid.positionKp = kp;
        pid.positionKi = ki;
        pid.positionKd = kd;
        var error = new Vector3(1f, -2f, 0.5f);
        pid.targetPosition = error;
        host.Steps();

        Assert.Same(pid.GetComponent<Rigidbody>(), pid.rigidbody);
        // The stored previous error starts at zero, so the first derivative is the whole error
        // divided by dt. After the step it holds this step's error, ready for the next one.
        Assert.Equal(error, pid.positionPreviousError);
        Assert.Equal(error * Dt, pid.positionIntegralError);
        // The force acts over the step it was given in: v = F / m · dt.
        var velocity = pid.rigidbody!.Velocity;
        // For x this is 1 · 26.002 / 2 · 0.02 = 0.26002. The division by 2 is the mass given to
        // Follower.
        var expected = error * gain / 2f * Dt;
        Assert.Equal(expected.X, velocity.X, 5);
        Assert.Equal(expected.Y, velocity.Y, 5);
        Assert.Equal(expected.Z, velocity.Z, 5);
    }

    [Fact]
    public void The_debug_flag_logs_each_force()
    {
        using var host = new PhysicsHost();
        var pid = PhysicsHost.Follower(Vector3.Zero);
        pid.debug = true;
        pid.targetPosition = new Vector3(1, 0, -2);
        using var log = Log.Capture();
        host.Steps();
        // With the gains left as Follower sets them, the force is 26.002 times the error (1, 0,
        // -2), that is (26.002, 0, -52.004), logged with two decimals. One step logs one message.
        Assert.Equal(["(26.00, 0.00, -52.00)"], log.Messages);
    }

    [Fact]
    public void A_body_at_its_target_with_zero_integral_gets_exactly_no_force()
    {
        using var host = new PhysicsHost();
        // Body and target share the same floats, so the error is exactly zero and so are all three
        // terms. The exact comparisons below also rely on no other force, such as gravity, moving
        // the body.
        var at = new Vector3(3.3f, -1.7f, 0.9f);
        var pid = PhysicsHost.Follower(at);
        pid.targetPosition = at;
        pid.debug = true;
        using var log = Log.Capture();
        host.Steps(10);
        Assert.Equal(Vector3.Zero, pid.rigidbody!.Velocity);
        Assert.Equal(at, pid.Transform.Position);
        Assert.Equal(Vector3.Zero, pid.positionIntegralError);
        Assert.All(log.Messages, m => Assert.Equal("(0.00, 0.00, 0.00)", m));
    }

    [Fact]
    public void The_integral_keeps_growing_while_the_body_is_held_away_and_survives_a_target_change()
    {
        using var host = new PhysicsHost();
        var pid = PhysicsHost.Follower(Vector3.Zero);
        // A kinematic body is not moved by forces, so the error stays at 2 and the integral grows
        // evenly: 2 · 0.02 · 10 = 0.4.
        pid.GetComponent<Rigidbody>()!.IsKinematic = true;
        pid.targetPosition = new Vector3(2, 0, 0);
        host.Steps(10);
        Assert.Equal(2f * Dt * 10, pid.positionIntegralError.X, 5);
        pid.targetPosition = new Vector3(0, 1, 0);
        host.Steps(5);
        // The x error is now zero, so x keeps its 0.4 while y gathers 1 · 0.02 · 5 = 0.1. Setting
        // a new target does not reset the integral.
        Assert.Equal(2f * Dt * 10, pid.positionIntegralError.X, 5);
        Assert.Equal(1f * Dt * 5, pid.positionIntegralError.Y, 5);
    }

    [Fact]
    public void A_target_transform_overrides_written_targets_on_every_step()
    {
        using var host = new PhysicsHost();
        var pid = PhysicsHost.Follower(Vector3.Zero);
        var marker = new SceneObject("Marker");
        marker.Transform.Position = new Vector3(4, 5, 6);
        pid.targetTransform = marker.Transform;
        host.Steps();
        // Written between two steps, this value lasts only until the next step copies the marker's
        // position over it.
        pid.targetPosition = new Vector3(-9, -9, -9);
        host.Steps();
        Assert.Equal(new Vector3(4, 5, 6), pid.targetPosition);
    }

    [Fact]
    public void Sixty_bodies_pulled_to_one_point_crowd_around_it_without_passing_through_each_other()
    {
        using var host = new PhysicsHost();
        const float radius = 0.25f;
        var target = new Vector3(0, 4, 0);
        var guns = new List<PidController>();
        // The fixed seed gives the same starting places on every run: x from -5 to 5, y from 1 to
        // 7, z from -1 to 1.
        var rng = new Random(7);
        for (int i = 0; i < 60; i++)
        {
            var start = new Vector3(rng.NextSingle() * 10 - 5, rng.NextSingle() * 6 + 1, rng.NextSingle() * 2 - 1);
            var pid = PhysicsHost.Follower(start, radius);
            pid.GetComponent<Rigidbody>()!.Drag = 1f;
            pid.targetPosition = target;
            guns.Add(pid);
        }
        // 500 fixed steps are 10 s, time for the crowd to gather and, helped by the drag, to
        // settle.
        host.Steps(500);

        var positions = guns.Select(g => g.Transform.Position).ToArray();
        var center = positions.Aggregate(Vector3.Zero, (a, p) => a + p) / positions.Length;
        Assert.True(Vector3.Distance(center, target) < 0.5f, $"crowd centre {center}");
        // Sixty balls of radius 0.25 fill a sphere of radius about 1.2; none strays far from it.
        Assert.All(positions, p => Assert.True(Vector3.Distance(p, target) < 2f, $"stray at {p}"));
        float closest = float.MaxValue;
        for (int i = 0; i < positions.Length; i++)
        {
            // Starting at i + 1 visits each pair once and never measures a body against itself.
            for (int j = i + 1; j < positions.Length; j++)
                closest = MathF.Min(closest, Vector3.Distance(positions[i], positions[j]));
        }
        // Touching balls have centres 0.5 apart. Contacts may give way by up to 0.1, so anything
        // above 0.4 passes.
        Assert.True(closest > 2 * radius - 0.1f, $"two bodies overlap: {closest}");
    }
}
