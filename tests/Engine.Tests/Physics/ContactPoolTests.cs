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
        LandOnce(scene);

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
        LandOnce(scene);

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
    /// <summary>
    /// A long row of balls, each upper ball lying in a gap between two lower ones, is one island.
    /// The upper ball in the middle is lifted away, and the library walks both halves to find that
    /// they came apart, in lists of its own for the thread that steps, which a thread that never
    /// stepped before does not have yet. The world is made and stepped on such a thread, so that its
    /// lists are made there: the steps where the row comes apart allocate nothing. Without room
    /// given to them at the world's start, the walk of the two halves of 29 bodies grows them to 32
    /// inside the step (1 KB). Each half stays within the room of an island's set.
    /// </summary>
    [Fact]
    public void A_group_that_comes_apart_on_a_thread_that_never_stepped_allocates_nothing()
    {
        const int lower = 30;
        long allocated = -1;
        int leftIsland = 0, rightIsland = 0;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var scene = new PhysicsScene();
                LandOnce(scene);
                scene.Box("Tile", new Vector3(0, -0.5f, 0), new Vector3(lower * 1.2f + 2, 1, 3));
                var lows = new List<Rigidbody>();
                var ups = new List<Rigidbody>();
                for (int i = 0; i < lower; i++) lows.Add(scene.Ball($"Lower {i}", new Vector3((i - (lower - 1) / 2f) * 1.2f, 0.6f, 0)));
                for (int i = 0; i < lower - 1; i++) ups.Add(scene.Ball($"Upper {i}", new Vector3((i - (lower - 2) / 2f) * 1.2f, 1.7f, 0)));
                scene.Steps(40);
                Assert.True(ups[0].proxy!.Body.Island == ups[^1].proxy!.Body.Island, "the row has settled into one island");

                // The middle upper ball is carried high above the row, out of touch with both its neighbours.
                var middle = ups[lower / 2 - 1];
                middle.UseGravity = false;
                middle.Transform.Position += new Vector3(0, 20, 0);
                long before = GC.GetAllocatedBytesForCurrentThread();
                scene.Steps(5);
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                leftIsland = lows[0].proxy!.Body.Island.Bodies.Count;
                rightIsland = lows[^1].proxy!.Body.Island.Bodies.Count;
                Assert.False(lows[0].proxy!.Body.Island == lows[^1].proxy!.Body.Island, "the two halves are islands of their own");
            }
            catch (Exception e)
            {
                failure = e;
            }
        }) { Name = "A thread that never stepped" };
        thread.Start();
        thread.Join();
        if (failure != null) throw failure;
        Assert.InRange(leftIsland, lower - 2, lower);
        Assert.InRange(rightIsland, lower - 2, lower);
        Assert.Equal(0, allocated);
    }
    /// <summary>
    /// The narrow phase's threads take a lock of the table of pairs for every pair they touch. A
    /// thread that finds one taken for longer than it spins sleeps on the lock's wait event, which
    /// the runtime makes the first time anyone waits on that lock: 56 B, on the waiting thread, in
    /// the step. The world's start made them all, so a thread that waits on a lock of the table for
    /// the first time allocates nothing. The waiting thread first waits once on a lock of the test's
    /// own, which pays for what a thread's first wait of all makes.
    /// </summary>
    [Fact]
    public void A_thread_that_waits_on_a_lock_of_the_pair_table_allocates_nothing()
    {
        using var scene = new PhysicsScene();
        var gates = ContactPool.TableLocks(scene.System.World)!.Cast<Lock>().ToArray();
        var first = new Lock();
        long allocated = -1;
        // Once without waiting, so that what its first call of all makes is made.
        scene.System.World.GetArbiter(1, 2, out _);
        first.Enter();
        foreach (var gate in gates) gate.Enter();
        long contended = Monitor.LockContentionCount;
        bool pastFirst = false;
        var waiter = new Thread(() =>
        {
            first.Enter();
            first.Exit();
            Volatile.Write(ref pastFirst, true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            scene.System.World.GetArbiter(1, 2, out _);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }) { Name = "A thread that waits on the table" };
        waiter.Start();
        AsleepOnALock(waiter);
        first.Exit();
        while (!Volatile.Read(ref pastFirst)) Thread.Yield();
        AsleepOnALock(waiter);
        foreach (var gate in gates) gate.Exit();
        waiter.Join();

        Assert.True(Monitor.LockContentionCount - contended >= 2, "the thread waited on both locks");
        Assert.Equal(0, allocated);
    }

    /// <summary>Returns once <paramref name="thread"/> sleeps (on a lock it waits for: it has stopped spinning).</summary>
    private static void AsleepOnALock(Thread thread)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while ((thread.ThreadState & ThreadState.WaitSleepJoin) == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, $"{thread.Name} never came to wait");
            Thread.Yield();
        }
    }
    /// <summary>
    /// Steps on this thread, so that every allocation of the library's is made where it is counted,
    /// after one landing of a ball on a ball, so that the code paths of a contact have run once.
    /// </summary>
    private static void LandOnce(PhysicsScene scene)
    {
        scene.System.StepOnThreads = false;
        scene.Box("First tile", new Vector3(-20, -0.5f, 0), new Vector3(2, 1, 2));
        var first = scene.Ball("First", new Vector3(-20, 0.55f, 0));
        var second = scene.Ball("Second", new Vector3(-20, 1.6f, 0));
        scene.Steps(30);
        SceneObject.Destroy(first.SceneObject);
        SceneObject.Destroy(second.SceneObject);
        scene.Steps(2);
    }
}
