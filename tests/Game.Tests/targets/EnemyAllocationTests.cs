using System.Numerics;
using Kiln;

/// <summary>
/// An enemy made in play, as the battle's walkers are, finds everything its hits and its death need
/// when it is started: its renderer list, its materials' room for the flash, its animator's clips
/// bound, its runner and routines. One enemy hit and killed before it takes the engine's own first
/// uses (the log, the animation system).
/// </summary>
public class EnemyAllocationTests
{
    private static readonly Vector3 Far = new(-60f, 30f, 0f);

    private static Enemy NewEnemy()
    {
        var enemy = SceneObject.Instantiate(Resources.Load<Enemy>(TargetContent.EnemyPath)!, Data.level.Transform);
        enemy.Transform.Position = Far;
        enemy.hp = 6f;
        enemy.StartLevel();
        return enemy;
    }

    /// <summary>A hit that leaves hit points (flash, "GetHit", push-back for 0.2 s), then the one that kills.</summary>
    private static void HitAndKill(GameRun run, Enemy enemy)
    {
        enemy.Hit(5);
        run.Step(12);
        enemy.Hit(5);
        run.Step(12);
    }

    [Fact]
    public void An_enemy_made_in_play_allocates_nothing_from_its_first_hit_to_its_death()
    {
        using var run = new GameRun(GameRun.Save(slots: [0]));
        // The game's own start-up settles in its first seconds.
        run.RunSeconds(6f);
        HitAndKill(run, NewEnemy());
        var enemy = NewEnemy();
        run.Step(5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        HitAndKill(run, enemy);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(enemy.killed);
        Assert.Equal("Die", enemy.animator!.CurrentState);
        Assert.Equal(0, allocated);
    }
}
