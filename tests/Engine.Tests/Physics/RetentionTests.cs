using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kiln.Tests.Physics;

/// <summary>
/// A destroyed object must be free to go: nothing the physics world keeps between steps (its own
/// scratch lists, or the library's buffers of removed bodies and shapes) may hold it, or a level
/// and everything in it would outlive its destruction.
/// </summary>
public class RetentionTests
{
    [Fact]
    public void A_destroyed_ball_last_found_by_a_trigger_that_stopped_looking_is_let_go()
    {
        using var scene = new PhysicsScene();
        var volume = scene.Box("Volume", new Vector3(0, 5, 0), new Vector3(4, 2, 4), trigger: true);
        var balls = Balls(scene, 1, gravity: false);
        scene.Steps(2);

        volume.SetActive(false);
        Destroy(balls);
        scene.Steps(2);

        AssertLetGo(balls);
    }

    [Fact]
    public void A_destroyed_ball_last_reported_to_a_listening_floor_is_let_go()
    {
        // The floor hears the ball land, stay and, once it is destroyed, leave: the record of that
        // last callback names the ball's collider, and must not keep it once the callbacks are done.
        using var scene = new PhysicsScene();
        var floor = scene.Floor().AddComponent<ContactRecorder>();
        var balls = Balls(scene, 1, gravity: true, y: 0.6f);
        scene.Steps(10);
        Assert.Equal(1, floor.Count("CollisionEnter Ball0"));

        Destroy(balls);
        scene.Steps(3);

        Assert.Equal(1, floor.Count("CollisionExit Ball0"));
        AssertLetGo(balls);
    }

    [Fact]
    public void Destroyed_falling_balls_are_let_go_while_fewer_bodies_keep_moving()
    {
        using var scene = new PhysicsScene();
        scene.Ball("Still falling", new Vector3(20, 5, 0));
        var balls = Balls(scene, 6, gravity: true);
        scene.Steps(3);

        Destroy(balls);
        scene.Steps(3);

        AssertLetGo(balls);
    }

    [Fact]
    public void A_level_s_worth_of_bodies_let_go_leaves_the_library_s_island_pool_small()
    {
        using var scene = new PhysicsScene();
        scene.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // A heap of touching balls: one island of them all, whose body set grows to hold them.
        var heap = new List<SceneObject>();
        for (int i = 0; i < 80; i++)
            heap.Add(scene.Ball("Heap" + i, new Vector3(i % 9 * 0.9f, 0.5f + i / 9 * 0.9f, 0), gravity: true).SceneObject);
        scene.Steps(60);

        foreach (var o in heap) SceneObject.Destroy(o);
        scene.Steps(2);

        Assert.True(Kiln.Physics.IslandPool.Found, "the library's island pool is where it is looked for");
        var system = Engine.Require.GetSystem<Kiln.Physics.PhysicsSystem>()!;
        // The heap's islands went to the library's pool or stay with the parked bodies that left the world.
        var pooled = Kiln.Physics.IslandPool.Capacities(system.World);
        var parked = Kiln.Physics.IslandPool.ParkedCapacities(system.Pool);
        Assert.True(pooled.Count + parked.Count >= 80, $"{pooled.Count} islands pooled, {parked.Count} parked");
        // The islands on top of the pool, the next to be taken, are a reserve of a fixed room; the rest are small again.
        Assert.All(pooled.Take(Kiln.Physics.IslandPool.Reserve), c => Assert.True(c < 2 * Kiln.Physics.IslandPool.ReserveCapacity, $"a reserve island's set of {c}"));
        Assert.All(pooled.Skip(Kiln.Physics.IslandPool.Reserve).Concat(parked), c => Assert.True(c < 2 * Kiln.Physics.IslandPool.SetCapacity, $"an island's set of {c}"));
    }

    [Fact]
    public void A_crowd_that_outgrew_the_pair_table_and_the_step_s_callbacks_leaves_both_at_their_size_once_let_go()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        // A block of 8 × 8 × 8 balls, each pressed into its neighbours and listening to its contacts
        // (only pairs someone can hear are followed): about 1,300 touching pairs, more than the table holds.
        var crowd = new List<SceneObject>();
        for (int i = 0; i < 512; i++)
        {
            var ball = scene.Ball("Crowd" + i, new Vector3(i % 8, 2 + i / 64, i / 8 % 8) * 0.95f, gravity: false).SceneObject;
            ball.AddComponent<ContactRecorder>();
            crowd.Add(ball);
        }
        scene.Steps(2);
        var system = scene.System;
        Assert.True(system.PairTableCapacity > 2 * Kiln.Physics.PhysicsSystem.PairCapacity, $"the table holds {system.PairTableCapacity} for {system.PairCount} pairs, {system.BodyCount} bodies");
        Assert.True(system.EventListCapacity > Kiln.Physics.PhysicsSystem.EventCapacity, $"the step's list holds {system.EventListCapacity}");

        foreach (var o in crowd) SceneObject.Destroy(o);
        scene.Steps(2);

        Assert.InRange(system.PairTableCapacity, Kiln.Physics.PhysicsSystem.PairCapacity, 2 * Kiln.Physics.PhysicsSystem.PairCapacity);
        // Their enter callbacks did not fit the step's list either; it is back at its size too.
        Assert.Equal(Kiln.Physics.PhysicsSystem.EventCapacity, system.EventListCapacity);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] Balls(PhysicsScene scene, int count, bool gravity, float y = 5f) =>
        Enumerable.Range(0, count).Select(i => new WeakReference(scene.Ball("Ball" + i, new Vector3(i * 2f, y, 0), gravity: gravity).SceneObject)).ToArray();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Destroy(WeakReference[] objects)
    {
        foreach (var o in objects) SceneObject.Destroy((SceneObject)o.Target!);
    }

    private static void AssertLetGo(WeakReference[] objects)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(objects, o => Assert.False(o.IsAlive));
    }
}
