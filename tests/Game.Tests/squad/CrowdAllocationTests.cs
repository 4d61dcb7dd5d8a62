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
        // The world's pools grow while the crowd forms; after that a step must allocate nothing.
        host.Steps(800);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // The squad keeps moving the target, as it does while it advances.
            foreach (var g in guns) g.targetPosition.X += 0.01f;
            host.Steps();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.All(guns, g => Assert.False(g.rigidbody!.IsSleeping));
    }
}
