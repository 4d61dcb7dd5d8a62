using System.Numerics;
using Kiln;

/// <summary>
/// A squad that keeps firing runs the same routines, waits and bullets over and over: once its
/// bullets are pooled, the game's code allocates nothing in a frame of firing.
/// </summary>
public class SteadyFireTests
{
    private static readonly int[] Miniguns = Enumerable.Repeat(6, UserData.SlotCount).ToArray();

    [Fact]
    public void Sixty_guns_shaking_in_the_build_phase_allocate_nothing_per_frame()
    {
        using var run = new GameRun(GameRun.Save(slots: Miniguns));
        var meter = GameAllocationMeter.Attach();
        run.Step(60);
        Assert.Equal(60, run.Player.weapons.Count);

        long allocated = meter.Over(run.Host, 120);

        Assert.Equal(0, allocated);
        Assert.Contains(run.Player.weapons, g => g.muzzleFlash.ActiveSelf);
    }

    [Fact]
    public void Sixty_guns_firing_down_an_empty_course_allocate_nothing_per_frame_once_the_bullets_are_pooled()
    {
        using var run = new GameRun(GameRun.Save(slots: Miniguns));
        foreach (var block in run.Level.GetComponentsInChildren<Block>()) block.SceneObject.SetActive(false);
        foreach (var figure in run.Level.GetComponentsInChildren<ActiveRagdoll>()) figure.SceneObject.SetActive(false);
        var meter = GameAllocationMeter.Attach();
        run.Step(30);
        run.Host.Press(GameRun.ScreenOf(run.Player.Transform.Position + new Vector3(6f, 2.5f, 0f)));
        run.Step(60);
        Assert.True(run.Level.startBattle);
        var bullets = run.Level.GetComponentsInChildren<Bullet>(includeInactive: true);
        int shotsBefore = bullets.Sum(b => b.shots);

        long allocated = meter.Over(run.Host, 120);

        Assert.Equal(0, allocated);
        Assert.Equal(bullets.Length, run.Level.GetComponentsInChildren<Bullet>(includeInactive: true).Length);
        // Sixty guns took about six shots a second each, and none met anything.
        Assert.InRange(bullets.Sum(b => b.shots) - shotsBefore, 500, 900);
        Assert.All(bullets, b => Assert.False(b.hitParticle.ActiveSelf));
    }

    [Fact]
    public void Sixty_guns_hitting_blocks_and_enemies_that_outlast_them_allocate_nothing_per_frame()
    {
        using var run = new GameRun(GameRun.Save(slots: Miniguns));
        var blocks = run.Level.GetComponentsInChildren<Block>();
        var enemies = run.Level.GetComponentsInChildren<Enemy>();
        foreach (var block in blocks) block.hp = 1e6f;
        foreach (var enemy in enemies) enemy.hp = 1e6f;
        var meter = GameAllocationMeter.Attach();
        run.Step(30);
        // The finger ahead of the squad, low: the guns fire into the course's first blocks.
        run.Host.Press(GameRun.ScreenOf(run.Player.Transform.Position + new Vector3(6f, 2.5f, 0f)));
        // Long enough for every gun to have met its first block and enemy, and for the pools to fill.
        run.Step(600);
        Assert.True(run.Level.startBattle);
        float hpBefore = blocks.Sum(b => 1e6f - b.hp) + enemies.Sum(e => 1e6f - e.hp);

        long allocated = meter.Over(run.Host, 120);

        Assert.Equal(0, allocated);
        // The shots met something all along: hit points went on falling.
        Assert.True(blocks.Sum(b => 1e6f - b.hp) + enemies.Sum(e => 1e6f - e.hp) > hpBefore, $"{hpBefore} {run.Player.Transform.Position} {string.Join(' ', blocks.Take(5).Select(b => b.Transform.Position))} {blocks.Length}");
    }
}
