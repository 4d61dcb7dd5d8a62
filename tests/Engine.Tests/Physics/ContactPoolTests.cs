using System.Numerics;
using Kiln.Physics;

namespace Kiln.Tests.Physics;

public class ContactPoolTests
{
    [Fact]
    public void The_library_keeps_its_contact_pool_where_it_is_looked_for_and_a_new_world_fills_it()
    {
        Assert.True(ContactPool.Found, "Jitter2's world keeps its contact pool, its lists of new and ended pairs and its pair table in the fields the reserve reads");
        using var scene = new PhysicsScene();
        Assert.Equal(ContactPool.Reserved, ContactPool.Waiting(scene.System.World));
    }

    /// <summary>
    /// A crowd of balls landing in one step, more touching pairs at once than ever before in the run,
    /// takes its contact objects from the reserve: the steps of the landing allocate nothing. The
    /// world steps on this thread, so that every contact object is made where it is counted; the
    /// balls land on tiles of their own, whose contact sets hold them from the start. Without the
    /// reserve the landing allocates about 34 KB inside the library's step.
    /// </summary>
    [Fact]
    public void A_burst_of_new_contacts_after_the_reserve_allocates_nothing()
    {
        const int tiles = 8, perTile = 20;
        using var scene = new PhysicsScene();
        scene.System.StepOnThreads = false;
        // One landing first, so that the code paths of a contact have run once.
        scene.Box("First tile", new Vector3(-20, -0.5f, 0), new Vector3(2, 1, 2));
        var first = scene.Ball("First", new Vector3(-20, 0.55f, 0));
        scene.Steps(10);
        SceneObject.Destroy(first.SceneObject);
        scene.Steps(2);

        var balls = new List<Rigidbody>();
        for (int t = 0; t < tiles; t++)
        {
            scene.Box("Tile " + t, new Vector3(t * 12, -0.5f, 0), new Vector3(11, 1, 11));
            for (int i = 0; i < perTile; i++)
                balls.Add(scene.Ball($"Ball {t}.{i}", new Vector3(t * 12 + (i % 5) * 2 - 4, 0.6f, (i / 5) * 2 - 3)));
        }
        // A step with the balls still in the air: the broad phase meets their boxes, and the lists
        // of the bodies are made, before the landing.
        scene.Steps();
        Assert.Equal(0, scene.System.PairCount);
        int waiting = ContactPool.Waiting(scene.System.World);

        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.Steps(10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(balls, b => Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f));
        Assert.True(waiting - ContactPool.Waiting(scene.System.World) >= tiles * perTile, "the landing took its contact objects from the reserve");
        Assert.Equal(0, allocated);
    }
}
