using System.Numerics;
using Kiln.Physics;

namespace Kiln.Tests.Physics;

/// <summary>One non-finite number in a body spreads through its contacts: the world must never keep one.</summary>
public class NonFiniteTests
{
    private static readonly Vector3 NaN = new(float.NaN, 0f, 0f);

    /// <summary>A swarm of balls held in the xy plane and turning about z only, as the squad's guns are.</summary>
    private static Rigidbody[] Swarm(PhysicsScene scene, int count)
    {
        var balls = new Rigidbody[count];
        for (int i = 0; i < count; i++)
        {
            var rb = scene.Ball($"Ball{i}", new Vector3(0.3f * i, 1f, 0f), 0.2f, gravity: false);
            rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
            balls[i] = rb;
        }
        return balls;
    }

    private static bool Finite(Rigidbody rb) =>
        float.IsFinite(rb.Transform.Position.X + rb.Transform.Position.Y + rb.Transform.Position.Z) &&
        float.IsFinite(rb.Velocity.X + rb.Velocity.Y + rb.Velocity.Z) &&
        float.IsFinite(rb.AngularVelocity.X + rb.AngularVelocity.Y + rb.AngularVelocity.Z);

    [Fact]
    public void A_body_the_step_leaves_non_finite_is_put_back_and_stays_finite_in_its_crowd()
    {
        using var scene = new PhysicsScene();
        var balls = Swarm(scene, 4);
        scene.Steps();
        var before = balls[1].Transform.Position;
        // What the library did once in a crowd of guns: one body's state went non-finite within a step.
        balls[1].proxy!.Body.Data.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0f, 0f);
        using var log = Log.Capture();
        scene.Steps();
        int repaired = scene.System.NonFiniteRepairs;
        Assert.InRange(repaired, 1, balls.Length);
        Assert.Equal(before, balls[1].Transform.Position);
        Assert.Contains(log.Messages, l => l.Contains("Ball1") && l.Contains("non-finite"));

        scene.Steps(120);
        Assert.All(balls, b => Assert.True(Finite(b), b.SceneObject.Name));
        // Put back whole, world inertia included: the crowd does not go non-finite again.
        Assert.Equal(repaired, scene.System.NonFiniteRepairs);
    }

    public static TheoryData<string, Action<Rigidbody>> Inputs => new()
    {
        { "AddForce", rb => rb.AddForce(NaN) },
        { "AddForce", rb => rb.AddForce(new Vector3(0f, float.PositiveInfinity, 0f), ForceMode.Impulse) },
        { "AddTorque", rb => rb.AddTorque(new Vector3(0f, 0f, float.NegativeInfinity), ForceMode.Impulse) },
        { "Velocity", rb => rb.Velocity = NaN },
        { "AngularVelocity", rb => rb.AngularVelocity = new Vector3(0f, 0f, float.NaN) },
        { "pose", rb => rb.Transform.Position = NaN },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void A_non_finite_input_is_refused_with_a_line_and_the_crowd_goes_on(string what, Action<Rigidbody> input)
    {
        using var scene = new PhysicsScene();
        var balls = Swarm(scene, 3);
        scene.Steps();
        using var log = Log.Capture();
        input(balls[1]);
        scene.Steps(30);
        Assert.All(balls, b => Assert.True(PhysicsSystem.IsFiniteVector(b.proxy!.Body.Data.Position) && Finite(balls[0]), b.SceneObject.Name));
        Assert.Equal(0, scene.System.NonFiniteRepairs);
        Assert.Single(log.Messages, l => l.Contains("Ball1") && l.Contains(what == "pose" ? "non-finite pose" : what) && l.Contains("refused"));
    }
}
