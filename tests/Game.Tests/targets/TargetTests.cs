/*
 * Checks how blocks, enemies and voxel cubes react to hits inside a running game: hit points,
 * shaking or flinching, breaking, and what is paid and saved. A test starts a GameRun,
 * instantiates a target under Data.level, sets its position and hit points, and steps once before
 * hitting it. Most tests then call Hit directly; the last one presses the screen and lets the
 * finger's aim find the cube. Timing matters, because some reactions block further hits until they
 * are over.
 */
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

public class TargetTests
{
    /// <summary>
    /// Where most tests put their target. Positions are compared with it exactly, so a reaction
    /// that leaves the target even slightly displaced is noticed.
    /// </summary>
    private static readonly Vector3 Far = new(-60f, 30f, 0f);

    /// <summary>
    /// Needs a running GameRun, since the block is hung under Data.level. Position and hit points
    /// are set before the caller's first step.
    /// </summary>
    private static Block NewBlock(float hp)
    {
        var block = SceneObject.Instantiate(Resources.Load<Block>("Blocks/Block2")!, Data.level.Transform);
        block.Transform.Position = Far;
        block.hp = hp;
        return block;
    }

    /// <summary>
    /// The rows cover exact zero and overshoot: 6 - 6 = 0 breaks on the first hit, 5 goes 3, 1, -1
    /// and breaks on the third, 10 goes 5, 0 and breaks on the second.
    /// </summary>
    [Theory]
    [InlineData(6f, 6, 1)]
    [InlineData(5f, 2, 3)]
    [InlineData(10f, 5, 2)]
    public void A_block_breaks_on_the_hit_that_takes_it_to_zero_or_below_and_pays_once(float hp, int weapon, int hitsToBreak)
    {
        using var run = new GameRun(GameRun.Save(coin: 40, slots: [0]));
        var block = NewBlock(hp);
        run.Step();
        Assert.True(run.SaveExists);
        // The run has already written a save by now. Deleting it makes the next write visible:
        // none may come from a hit that doesn't break, and one must come with the payment.
        File.Delete(run.SavePath);

        for (int i = 1; i < hitsToBreak; i++)
        {
            block.Hit(weapon);
            run.RunSeconds(0.5f);
            Assert.Equal(40, Data.user.coin);
            Assert.False(run.SaveExists);
        }
        block.Hit(weapon);

        Assert.Equal(50, Data.user.coin);
        Assert.Equal(50, run.SavedRecord.coin);
        // Breaking turns each rendered piece into a loose body and switches off the block's own
        // collider.
        Assert.All(block.GetComponentsInChildren<MeshRenderer>(), r => Assert.NotNull(r.GetComponent<Rigidbody>()));
        Assert.False(block.GetComponent<BoxCollider>()!.Enabled);

        // A further hit on the broken block must not pay the 10 coins again. By four seconds after
        // the break the pieces are gone.
        block.Hit(weapon);
        run.RunSeconds(1f);
        Assert.Equal(50, Data.user.coin);
        run.RunSeconds(3f);
        Assert.Empty(block.GetComponentsInChildren<MeshRenderer>());
    }

    [Fact]
    public void A_block_without_hit_points_never_reacts()
    {
        using var run = new GameRun(GameRun.Save(coin: 5, slots: [0]));
        var block = NewBlock(0f);
        run.Step();

        block.Hit(6);
        run.Step(5);

        Assert.Equal(Far, block.Transform.Position);
        Assert.Equal(5, Data.user.coin);
        Assert.True(block.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_shake_restarted_by_a_new_hit_ends_exactly_where_the_block_stood()
    {
        using var run = new GameRun(GameRun.Save(slots: [0]));
        var block = NewBlock(100f);
        run.Step();

        block.Hit(1);
        run.Step(10);
        Assert.NotEqual(Far, block.Transform.Position);
        block.Hit(1);
        run.Step(20);
        // Thirty steps after the first hit the block is still off its place, because the second
        // hit started the shake anew. It must return to where it stood before the first, not to
        // the shaken position it had at the second.
        Assert.NotEqual(Far, block.Transform.Position);
        run.RunSeconds(0.3f);

        Assert.Equal(Far, block.Transform.Position);
        Assert.Equal(98f, block.hp);
    }

    [Fact]
    public void Enemies_flinch_twice_then_die_ignore_hits_while_reacting_and_pay_nothing()
    {
        using var run = new GameRun(GameRun.Save(coin: 7, slots: [0]));
        var enemy = SceneObject.Instantiate(Resources.Load<Enemy>(TargetContent.EnemyPath)!, Data.level.Transform);
        enemy.Transform.Position = Far;
        enemy.hp = 10f;
        enemy.walkSpeed = 2f;
        enemy.StartLevel();
        run.RunSeconds(1f);
        Assert.Equal(Far.X - 2f, enemy.Transform.Position.X, 1);

        enemy.Hit(5);
        enemy.Hit(5);
        // Only the first of the two hits counts, 10 - 5 = 5, because the enemy is still flinching.
        // Each 0.2 s wait below lets that pass. The next hit gives 0 and leaves it alive, and only
        // the one to -5 kills.
        Assert.Equal(5f, enemy.hp);
        run.RunSeconds(0.2f);
        enemy.Hit(5);
        Assert.Equal(0f, enemy.hp);
        Assert.False(enemy.killed);
        run.RunSeconds(0.2f);
        enemy.Hit(5);
        Assert.True(enemy.killed);
        Assert.Equal(-5f, enemy.hp);

        run.Step();
        float x = enemy.Transform.Position.X;
        // Pushes the dead enemy sideways: it must come back to z = 0 while keeping its x, and the
        // extra hit must not change its hit points.
        enemy.Transform.Position = new Vector3(x, Far.Y, 0.7f);
        enemy.Hit(5);
        run.RunSeconds(1f);
        Assert.Equal(-5f, enemy.hp);
        Assert.Equal(x, enemy.Transform.Position.X);
        Assert.Equal(0f, enemy.Transform.Position.Z);
        Assert.Equal(7, Data.user.coin);
        Assert.All(enemy.GetComponentsInChildren<SkinnedMeshRenderer>(), r => Assert.Equal(new Color(0.5f, 0.5f, 0.5f), r.Material.Color));
    }

    [Fact]
    public void A_hit_enemy_flashes_white_on_its_own_material_and_slides_back_a_tenth()
    {
        using var run = new GameRun(GameRun.Save(slots: [0]));
        var enemy = SceneObject.Instantiate(Resources.Load<Enemy>(TargetContent.EnemyPath)!, Data.level.Transform);
        enemy.Transform.Position = Far;
        enemy.hp = 100f;
        enemy.StartLevel();
        var renderer = enemy.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // Kept from before the hit, to prove that the flash lights a material of this enemy's own
        // and not the one it shares with others.
        var shared = renderer.SharedMaterial!;
        run.Step();
        float x = enemy.Transform.Position.X;

        enemy.Hit(1);
        Assert.True(renderer.Material.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(Color.White, renderer.Material.GetColor("_EmissionColor"));
        Assert.False(shared.IsKeywordEnabled("_EMISSION"));
        Assert.Contains("Hit", run.Log.Messages);
        run.Step(5);
        // Enemies walk towards -x, so sliding back means +x.
        Assert.Equal(x + 0.1f, enemy.Transform.Position.X, 3);
        run.Step(5);
        Assert.False(renderer.Material.IsKeywordEnabled("_EMISSION"));
    }

    [Fact]
    public void A_voxel_cube_shakes_in_place_breaks_only_below_zero_and_pays_nothing()
    {
        using var run = new GameRun(GameRun.Save(coin: 3, slots: [0]));
        var cube = SceneObject.Instantiate(Resources.Load<VoxelCube>(TargetContent.CubePath)!, Data.level.Transform);
        cube.Transform.Position = Far;
        cube.hp = 2;
        var rotation = cube.Transform.Rotation;
        run.Step();
        string before = run.SaveText;

        cube.Hit(1);
        cube.Hit(1);
        run.Step(5);
        Assert.Equal(rotation, cube.Transform.Rotation);
        run.RunSeconds(0.5f);
        Assert.Equal(Far, cube.Transform.Position);
        cube.Hit(1);
        run.RunSeconds(0.5f);
        // Three hits leave the cube fixed in place; the fourth sets its body free to fall.
        Assert.True(cube.GetComponent<Rigidbody>()!.IsKinematic);
        cube.Hit(1);
        Assert.False(cube.GetComponent<Rigidbody>()!.IsKinematic);
        run.RunSeconds(1f);
        Assert.True(cube.Transform.Position.Y < Far.Y - 1f);
        run.RunSeconds(2.5f);

        Assert.False(cube.SceneObject.ActiveSelf);
        // One message for each of the four hits.
        Assert.Equal(4, run.Log.Messages.Count(m => m == "WWW"));
        Assert.Equal(3, Data.user.coin);
        Assert.Equal(before, run.SaveText);
    }

    [Fact]
    public void The_finger_crushes_the_voxel_cubes_its_aim_touches_in_the_battle()
    {
        using var run = new GameRun(GameRun.Save(slots: [0]));
        var spot = new Vector3(6f, 3f, 0f);
        var cube = SceneObject.Instantiate(Resources.Load<VoxelCube>(TargetContent.CubePath)!, Data.level.Transform);
        cube.Transform.Position = spot;
        cube.hp = 0;
        run.Step();

        // The press is aimed at the screen point over the cube, so the hit has to come through the
        // finger's own aim and not from a direct call.
        run.Host.Press(GameRun.ScreenOf(spot));
        run.RunSeconds(0.5f);

        Assert.Contains("WWW", run.Log.Messages);
        Assert.False(cube.GetComponent<Rigidbody>()!.IsKinematic);
    }
}
