/*
 * Plays real levels through GameRun and checks the ragdoll figures in them by spring, hip height
 * and RagdollFigure counters. A test starts a run from a made-up save, lets time pass so that the
 * figures settle, then finds them under run.Level. One test fires through the player's own
 * GetBullet and watches a figure fall and rise; another calls Knock directly and measures
 * allocations. HipsHeight is the shared yardstick for telling an upright figure from a fallen one.
 */
using System.Numerics;
using Kiln;
using Kiln.Animation;

/// <summary>The physical figures in the levels that have them, through the real game.</summary>
public class RagdollPlayTests
{
    /// <summary>
    /// World height of the hips' body. It throws when the figure has no hips joint or that joint
    /// has no rigidbody.
    /// </summary>
    private static float HipsHeight(ActiveRagdoll figure) => figure.GetJoint(HumanBodyBones.Hips)!.rigidbody!.Transform.Position.Y;

    /// <summary>
    /// The rows give the level, then the figures expected to stand and to hang. Level 3 has none,
    /// so there the ragdoll bit must be missing from the bullet mask.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 0)]
    [InlineData(2, 2, 1)]
    [InlineData(3, 0, 0)]
    public void The_levels_with_figures_show_them_standing_or_hanging_and_let_the_shots_meet_them(int levelNumber, int standing, int hanging)
    {
        using var run = new GameRun(GameRun.Save(level: levelNumber, slots: [0]));
        run.RunSeconds(3f);

        var figures = run.Level.GetComponentsInChildren<ActiveRagdoll>();
        Assert.Equal(standing + hanging, figures.Length);
        Assert.Equal(figures.Length > 0, (run.Level.bulletLayerMask & (1 << Layers.Ragdoll)) != 0);
        // With the ragdoll bit taken out, the mask must be the ordinary one: figures may add a
        // layer for bullets but not change the others.
        Assert.Equal(Layers.BulletMask, run.Level.bulletLayerMask & ~(1 << Layers.Ragdoll));
        foreach (var figure in figures)
        {
            Assert.True(figure.realBody!.Transform.IsChildOf(run.Level.Transform));
            Assert.All(figure.joints, f => Assert.True(f.target!.IsChildOf(figure.virtualBody!.Transform)));
            Assert.Same(figure, figure.GetComponent<RagdollFigure>()!.ragdoll);
        }
        // Hip height alone can't tell the two kinds apart, since both are above 0.8. A standing
        // figure holds itself up with a spring, a hanging one has spring 0.
        Assert.Equal(standing, figures.Count(f => f.spring > 0f && HipsHeight(f) > 0.8f));
        Assert.Equal(hanging, figures.Count(f => f.spring == 0f && HipsHeight(f) > 0.9f));
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void A_shot_of_the_squad_knocks_a_figure_down_pays_nothing_and_the_figure_gets_up_again()
    {
        using var run = new GameRun(GameRun.Save(level: 1, coin: 30, slots: [0]));
        run.RunSeconds(2f);
        var figure = run.Level.GetComponentsInChildren<ActiveRagdoll>()[0];
        var balance = figure.GetComponent<RagdollFigure>()!;
        var chest = figure.GetJoint(HumanBodyBones.Chest)!.rigidbody!.WorldCenterOfMass;
        var muzzle = new SceneObject("Muzzle", run.Level.Transform);
        // From in front of the course, clear of the walls: the shot's +x turned to +z.
        muzzle.Transform.Position = chest - new Vector3(0f, 0f, 4f);

        run.Player.GetBullet(muzzle.Transform, Rotations.FromEuler(0f, -90f, 0f), 5);
        Assert.True(balance.IsDown);
        Assert.Equal((1, 1), (balance.strikes, balance.knocks));
        run.RunSeconds(1.5f);
        Assert.True(HipsHeight(figure) < 0.4f, $"hips at {HipsHeight(figure)}");

        run.RunSeconds(4f);
        Assert.False(balance.IsDown);
        Assert.True(HipsHeight(figure) > 0.75f, $"hips at {HipsHeight(figure)}");
        Assert.Equal(30, Data.user.coin);
    }

    [Fact]
    public void Figures_standing_knocked_down_and_getting_up_allocate_nothing_in_the_games_code()
    {
        using var run = new GameRun(GameRun.Save(level: 2, slots: [0]));
        var figures = run.Level.GetComponentsInChildren<ActiveRagdoll>();
        void KnockAll()
        {
            foreach (var f in figures)
            {
                f.GetJoint(HumanBodyBones.Chest)!.rigidbody!.AddForce(new Vector3(25f, 0f, 10f), Kiln.Physics.ForceMode.Impulse);
                f.GetComponent<RagdollFigure>()!.Knock();
            }
        }
        // The first knock and recovery are a warm-up, so work done only once falls outside the
        // measured steps. The second knock makes those 240 steps cover a fall as well, and brings
        // each figure's count to 2.
        KnockAll();
        run.RunSeconds(4f);
        var meter = GameAllocationMeter.Attach();
        run.Step(30);

        KnockAll();
        long allocated = meter.Over(run.Host, 240);

        Assert.Equal(0, allocated);
        Assert.All(figures, f => Assert.Equal(2, f.GetComponent<RagdollFigure>()!.knocks));
    }
}
