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

    public enum Burst { Landing, Stacking }

    /// <summary>
    /// More touching pairs at once than ever before in the run take their contact objects and room
    /// from the reserve: the steps of the burst allocate nothing. Landing: a crowd of balls lands in
    /// one step. Stacking: balls fall onto balls already lying there, and each pair's two islands
    /// become one, the other going back to the library's pool of islands. The world steps on this
    /// thread, so that every contact object is made where it is counted; the balls land on tiles of
    /// their own, whose contact sets hold them from the start. Without the reserve a landing
    /// allocates about 34 KB inside the library's step.
    /// </summary>
    [Theory]
    [InlineData(Burst.Landing)]
    [InlineData(Burst.Stacking)]
    public void A_burst_of_new_contacts_after_the_reserve_allocates_nothing(Burst burst)
    {
        const int tiles = 8, perTile = 20;
        using var scene = new PhysicsScene();
        scene.System.StepOnThreads = false;
        // One landing first, so that the code paths of a contact have run once.
        scene.Box("First tile", new Vector3(-20, -0.5f, 0), new Vector3(2, 1, 2));
        var first = scene.Ball("First", new Vector3(-20, 0.55f, 0));
        var second = scene.Ball("Second", new Vector3(-20, 1.6f, 0));
        scene.Steps(30);
        SceneObject.Destroy(first.SceneObject);
        SceneObject.Destroy(second.SceneObject);
        scene.Steps(2);

        var balls = new List<Rigidbody>();
        for (int t = 0; t < tiles; t++)
        {
            scene.Box("Tile " + t, new Vector3(t * 12, -0.5f, 0), new Vector3(11, 1, 11));
            for (int i = 0; i < perTile; i++)
            {
                // Stacking: every other ball starts above the one before it, and lands on it.
                bool upper = burst == Burst.Stacking && i % 2 == 1;
                int spot = burst == Burst.Stacking ? i / 2 : i;
                balls.Add(scene.Ball($"Ball {t}.{i}", new Vector3(t * 12 + (spot % 5) * 2 - 4, upper ? 1.7f : 0.6f, (spot / 5) * 2 - 3)));
            }
        }
        // A step with the balls still in the air: the broad phase meets their boxes, and the lists
        // of the bodies are made, before the burst.
        scene.Steps();
        Assert.Equal(0, scene.System.PairCount);
        int waiting = ContactPool.Waiting(scene.System.World);

        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.Steps(burst == Burst.Stacking ? 30 : 10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Each ball touches its tile or the ball below it.
        int touching = tiles * perTile;
        for (int i = 0; i < balls.Count; i++)
        {
            bool upper = burst == Burst.Stacking && i % 2 == 1;
            Assert.InRange(balls[i].Transform.Position.Y, upper ? 1.43f : 0.45f, upper ? 1.55f : 0.55f);
        }
        Assert.True(waiting - ContactPool.Waiting(scene.System.World) >= touching, "the burst took its contact objects from the reserve");
        Assert.Equal(0, allocated);
    }
    /// <summary>
    /// Balls that fall into the gaps of a row of balls join the whole row into one island, larger
    /// than any island of the world before: the islands' sets have room for it, and the steps where
    /// the groups merge allocate nothing. With room for 17 bodies an island's set grows to 37 inside
    /// the step (792 B for each row).
    /// </summary>
    [Fact]
    public void Groups_that_merge_into_a_larger_island_than_ever_allocate_nothing()
    {
        const int rows = 4, lower = 10;
        using var scene = new PhysicsScene();
        scene.System.StepOnThreads = false;
        scene.Box("First tile", new Vector3(-20, -0.5f, 0), new Vector3(2, 1, 2));
        var first = scene.Ball("First", new Vector3(-20, 0.55f, 0));
        var second = scene.Ball("Second", new Vector3(-20, 1.6f, 0));
        scene.Steps(30);
        SceneObject.Destroy(first.SceneObject);
        SceneObject.Destroy(second.SceneObject);
        scene.Steps(2);

        var upper = new List<Rigidbody>();
        for (int r = 0; r < rows; r++)
        {
            scene.Box("Tile " + r, new Vector3(0, -0.5f, r * 12), new Vector3(13, 1, 3));
            // Lower balls 1.2 apart, not touching; each upper ball lands in a gap, on two of them.
            for (int i = 0; i < lower; i++) scene.Ball($"Lower {r}.{i}", new Vector3((i - (lower - 1) / 2f) * 1.2f, 0.6f, r * 12));
            for (int i = 0; i < lower - 1; i++) upper.Add(scene.Ball($"Upper {r}.{i}", new Vector3((i - (lower - 2) / 2f) * 1.2f, 1.7f, r * 12)));
        }
        scene.Steps();
        Assert.Equal(0, scene.System.PairCount);

        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.Steps(20);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        foreach (var ball in upper)
            Assert.True(ball.proxy!.Body.Island.Bodies.Count >= 2 * lower - 1, $"{ball.SceneObject.Name} is in an island of {ball.proxy.Body.Island.Bodies.Count}");
        Assert.Equal(0, allocated);
    }
}
