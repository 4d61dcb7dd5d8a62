using System.Numerics;
using Kiln;
using Kiln.Physics;

public class CrowdAllocationTests
{
    [Fact]
    public void Sixty_followers_crowding_a_point_among_three_hundred_static_boxes_allocate_nothing_per_step()
    {
        using var host = new PhysicsHost();
        // Static scenery on a grid around (not in) the crowd.
        for (int i = 0; i < 300; i++)
        {
            var box = new SceneObject("Block" + i);
            float angle = i * 0.618f * MathF.Tau;
            float distance = 6f + (i % 20);
            box.Transform.Position = new Vector3(MathF.Cos(angle) * distance, (i % 5) - 1f, MathF.Sin(angle) * distance);
            box.AddComponent<BoxCollider>();
        }
        var target = new Vector3(0, 3, 0);
        var rng = new Random(11);
        var guns = new List<PidController>();
        for (int i = 0; i < 60; i++)
        {
            var pid = PhysicsHost.Follower(new Vector3(rng.NextSingle() * 6 - 3, rng.NextSingle() * 4 + 1, rng.NextSingle() * 2 - 1));
            // Gains that hold the crowd together as one cluster; a loose crowd keeps making new
            // neighbours, and the library's per-body contact lists grow (boundedly) each time.
            pid.positionKp = 10f;
            pid.positionKd = 3f;
            pid.GetComponent<Rigidbody>()!.Drag = 1f;
            pid.targetPosition = target;
            guns.Add(pid);
        }
        // The world's pools grow while the crowd forms. After that our layer allocates nothing per
        // step; the physics library still grows a contact set now and then as the crowd reshuffles
        // (a few such steps, in a different order from run to run). A per-step allocation anywhere
        // would show in every step.
        host.Steps(800);
        const int steps = 300;
        int allocatingSteps = 0;
        long allocated = 0;
        for (int i = 0; i < steps; i++)
        {
            // The squad keeps moving the target, as it does while it advances.
            foreach (var g in guns) g.targetPosition.X += 0.01f;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Steps();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += bytes;
            if (bytes > 0) allocatingSteps++;
        }
        Assert.True(allocatingSteps <= steps / 10, $"{allocatingSteps} of {steps} steps allocated ({allocated} bytes)");
        Assert.True(allocated < steps * 24, $"{allocated} bytes over {steps} steps");
        Assert.All(guns, g => Assert.False(g.rigidbody!.IsSleeping));
    }
}
