/*
 * Fires single bullets through Player.GetBullet in a running game and checks reach, damage, hit
 * effect, tracer and pooling. GetBullet settles the shot during the call, so health is read right
 * after it without a step. A spent bullet goes into releasedBullets within 0.3 s, and a later shot
 * takes it out again, so the tests also check that nothing of the earlier shot remains on it.
 */
using System.Numerics;
using Kiln;

public class ShotTests
{
    /// <summary>
    /// The muzzle position shared by these tests. An unrotated shot leaves it along +x, and one
    /// turned 90 degrees about z goes up along +y.
    /// </summary>
    private static readonly Vector3 Range = new(-40f, 20f, 0f);

    /// <summary>A tough block whose face towards −x lies <paramref name="gap"/> units beyond the muzzle.</summary>
    private static (Block Block, Transform Muzzle) Target(float gap)
    {
        var block = SceneObject.Instantiate(Resources.Load<Block>("Blocks/Block1")!, Data.level.Transform);
        // The block is one unit wide and placed by its centre, so the extra 0.5 puts its near face
        // exactly gap units from the muzzle.
        block.Transform.Position = Range + new Vector3(gap + 0.5f, 0f, 0f);
        // Enough health that no shot here destroys the block, so damage can be read as a plain
        // difference.
        block.hp = 1000f;
        var muzzle = new SceneObject("Muzzle", Data.level.Transform);
        muzzle.Transform.Position = Range;
        return (block, muzzle.Transform);
    }

    /// <summary>
    /// The shot covers 0.1 to 10.1 units from the muzzle. A face at 0.05 lies before its start and
    /// is not hit even though the block reaches past it; 10.05 is just inside the end and 10.15
    /// just outside.
    /// </summary>
    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(5f, true)]
    [InlineData(10.05f, true)]
    [InlineData(10.15f, false)]
    public void A_shot_reaches_ten_units_beyond_a_tenth_in_front_of_the_muzzle(float gap, bool hits)
    {
        using var run = new GameRun(GameRun.Save(slots: [0]));
        var (block, muzzle) = Target(gap);
        run.Step(2);

        var bullet = run.Player.GetBullet(muzzle, Quaternion.Identity, 4)!;

        Assert.Equal(hits ? 996f : 1000f, block.hp);
        Assert.Equal(hits, bullet.hitParticle.ActiveSelf);
        if (hits) Assert.Equal(Range.X + gap, bullet.hitParticle.Transform.Position.X, 2);
    }

    [Fact]
    public void A_pooled_bullet_deals_the_damage_of_the_gun_that_fires_it_now_and_hides_a_stale_hit()
    {
        using var run = new GameRun(GameRun.Save(slots: [0]));
        var (block, muzzle) = Target(3f);
        run.Step(2);

        var first = run.Player.GetBullet(muzzle, Quaternion.Identity, 3)!;
        Assert.Equal(997f, block.hp);
        run.RunSeconds(0.3f);
        Assert.Same(first, Assert.Single(run.Player.releasedBullets));
        Assert.False(first.SceneObject.ActiveSelf);

        // The same object now carries damage 6 instead of 3: 997 - 6 = 991. Damage left over from
        // the first shot would give 994.
        var again = run.Player.GetBullet(muzzle, Quaternion.Identity, 6)!;
        Assert.Same(first, again);
        Assert.Equal(991f, block.hp);

        run.RunSeconds(0.3f);
        // Fired upwards, past the block. The hit particle was shown by the previous shot, so it
        // has to be switched off when nothing is hit.
        var away = run.Player.GetBullet(muzzle, Rotations.FromEuler(0f, 0f, 90f), 6)!;
        Assert.Same(first, away);
        Assert.False(away.hitParticle.ActiveSelf);
        Assert.Equal(991f, block.hp);
    }

    [Fact]
    public void Every_shot_of_a_pooled_bullet_draws_its_tracer_to_where_that_shot_ended()
    {
        using var run = new GameRun(GameRun.Save(slots: [0]));
        var (_, muzzle) = Target(3f);
        run.Step(2);

        var bullet = run.Player.GetBullet(muzzle, Quaternion.Identity, 1)!;
        run.Step();
        var tracer = bullet.GetComponent<Tracer>()!;
        Assert.Equal(Range.X + 3f, tracer.CurrentEndPoint.X, 2);

        run.RunSeconds(0.3f);
        var again = run.Player.GetBullet(muzzle, Rotations.FromEuler(0f, 0f, 90f), 1)!;
        run.Step();

        Assert.Same(bullet, again);
        // A miss ends at full reach: Bullet.Range plus the 0.1 by which the shot starts in front
        // of the muzzle. A tracer still holding the earlier end point would lie 3 units along +x.
        Assert.True(Vector3.Distance(Range + new Vector3(0f, Bullet.Range + 0.1f, 0f), tracer.CurrentEndPoint) < 1e-3f);
    }

    [Fact]
    public void The_pool_hands_out_the_most_recently_released_bullet_first()
    {
        using var run = new GameRun(GameRun.Save(slots: [0]));
        var (_, muzzle) = Target(3f);
        run.Step(2);
        var a = run.Player.GetBullet(muzzle, Quaternion.Identity, 1)!;
        // One frame between the shots makes the first bullet return to the pool first, which fixes
        // the order checked below. The second shot comes while the first bullet is still out, so
        // it needs another object.
        run.Step();
        var b = run.Player.GetBullet(muzzle, Quaternion.Identity, 1)!;
        run.RunSeconds(0.4f);
        Assert.Equal([a, b], run.Player.releasedBullets);

        // Bullets are taken from the end of the list, so the pool works as a stack.
        Assert.Same(b, run.Player.GetBullet(muzzle, Quaternion.Identity, 1));
        Assert.Same(a, run.Player.GetBullet(muzzle, Quaternion.Identity, 1));
    }

    [Fact]
    public void A_shot_on_a_bone_of_an_enemy_damages_that_enemy()
    {
        using var run = new GameRun(GameRun.Save(slots: [0]));
        var enemy = SceneObject.Instantiate(Resources.Load<Enemy>(TargetContent.EnemyPath)!, Data.level.Transform);
        // The enemy's origin is 4 units ahead and 1 below the line of fire, so the shot meets its
        // body one unit above the origin.
        enemy.Transform.Position = Range + new Vector3(4f, -1f, 0f);
        enemy.hp = 50f;
        enemy.StartLevel();
        var muzzle = new SceneObject("Muzzle", Data.level.Transform);
        muzzle.Transform.Position = Range;
        run.Step(2);

        run.Player.GetBullet(muzzle.Transform, Quaternion.Identity, 5);

        Assert.Equal(45f, enemy.hp);
    }
}
