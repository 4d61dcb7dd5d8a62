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
}
