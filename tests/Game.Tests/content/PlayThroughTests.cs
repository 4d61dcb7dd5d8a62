using System.Numerics;
using Kiln;
using Kiln.Ui;

/// <summary>The whole game as a player meets it, through the real scene and its interface.</summary>
public class PlayThroughTests
{
    private static Vector2 CentreOf(Component widget) => ((RectTransform)widget.Transform).ScreenRect.Center;

    private static int[] Slots => [.. Data.user.weapons];

    /// <summary>The nearest block still standing ahead of the squad and within a shot's reach of it.</summary>
    private static Block? TargetBlock()
    {
        var squad = Data.level.player.Transform.Position;
        Block? best = null;
        float bestDistance = float.MaxValue;
        foreach (var block in Data.level.GetComponentsInChildren<Block>())
        {
            if (block.hp <= 0f) continue;
            float d = Vector3.Distance(block.Transform.Position, squad + new Vector3(-1.5f, 4f, 0f));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = block;
            }
        }
        return best;
    }

    [Fact]
    public void A_player_buys_merges_fights_clears_the_level_and_the_next_one_follows()
    {
        using var run = new GameRun(GameRun.Save(level: 1, coin: 100, slots: [1, 1, 0, 3]));
        var ui = run.Level.ui;
        Assert.Equal("Level 1", ui.levelNumber.text.Content);

        // Buy: a revolver lands in the first empty slot for 100 coins.
        run.Host.Tap(CentreOf(ui.weaponList.addButton));
        run.Step();
        Assert.Equal(0, Data.user.coin);
        Assert.Equal([1, 1, 1, 3], Slots[..4]);
        Assert.Equal(Slots, run.SavedRecord.weapons);
        Assert.Equal(16, run.Player.weapons.Count);

        // Merge: two revolvers become a double barrel in the target slot.
        run.Host.Drag(CentreOf(ui.weaponList.weapons[0]), CentreOf(ui.weaponList.weapons[1]), frames: 6);
        run.RunSeconds(0.5f);
        Assert.Equal([0, 2, 1, 3], Slots[..4]);
        Assert.Equal(Slots, run.SavedRecord.weapons);
        Assert.False(run.Level.startBattle);

        // Battle: the first press starts it; hold the finger on the nearest block until the goal.
        var level = run.Level;
        int blocks = level.GetComponentsInChildren<Block>().Length;
        var target = TargetBlock()!;
        // The press goes above the shelf, which covers the lower part of the screen until the battle.
        run.Host.Press(new Vector2(270f, 700f));
        run.Step();
        Assert.True(level.startBattle);
        Assert.False(ui.weaponList.SceneObject.ActiveInHierarchy);
        for (int frame = 0; frame < 60 * 40 && !level.clearLevel; frame++)
        {
            target = TargetBlock() ?? target;
            run.Host.Move(GameRun.ScreenOf(target.Transform.Position));
            run.Step();
        }
        run.Host.Release();
        Assert.True(level.clearLevel);
        int broken = level.GetComponentsInChildren<Block>(includeInactive: true).Count(b => b.hp <= 0f);
        Assert.True(broken >= 3, $"only {broken} of {blocks} blocks broke");
        Assert.Equal(10 * broken, Data.user.coin);
        Assert.Equal(10 * broken, run.SavedRecord.coin);

        // The clear screen shows for two seconds, then level 2 starts and is saved.
        run.Step();
        var clear = run.Main._ui.clearLevel;
        Assert.True(clear._root.ActiveSelf);
        Assert.Equal(1, run.SavedRecord.level);
        run.RunSeconds(1.9f);
        Assert.True(clear._root.ActiveSelf);
        run.RunSeconds(0.2f);
        Assert.False(clear._root.ActiveSelf);
        Assert.Equal(2, Data.user.level);
        Assert.Equal(2, run.SavedRecord.level);
        Assert.NotSame(level, run.Level);
        Assert.Equal("Level 2", run.Level.ui.levelNumber.text.Content);

        // A retry restarts the same level at once.
        var second = run.Level;
        run.Host.Tap(CentreOf(second.ui.retryButton));
        run.Step(2);
        Assert.NotSame(second, run.Level);
        Assert.Equal(second.SceneObject.Name, run.Level.SceneObject.Name);
        Assert.Equal(2, Data.user.level);
        Assert.Equal(2, run.SavedRecord.level);
        run.Step();
        Assert.True(second == null);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_touch_cursor_and_the_debug_keys_belong_to_the_development_build(bool development)
    {
        using var run = new GameRun(GameRun.Save(slots: [1]), development: development);
        var cursor = run.Main._ui.cursor;

        run.Host.Press(new Vector2(270f, 700f));
        run.Step(3);
        Assert.Equal(development, cursor._root.ActiveInHierarchy);
        run.Host.Release();
        run.Host.KeyDown(Key.E);
        run.Step(2);

        Assert.Equal(development, run.Main._ui.clearLevel._root.ActiveSelf);
    }

    public static TheoryData<int> Levels => [.. Enumerable.Range(1, LevelDesigns.All.Length)];

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_plays_its_own_course_and_ends_at_its_goal_without_an_error(int number)
    {
        using var run = new GameRun(GameRun.Save(level: number, slots: [5, 5, 5, 5]));
        var design = LevelDesigns.All[number - 1];
        var level = run.Level;
        if (design.GoalLength > 0f) Assert.Equal(design.GoalLength, level.goalLength);
        else Assert.True(level.goalLength > design.GoalVolumeX, "the squad's distance must end the level past its goal volume");
        Assert.Equal(design.GoalVolumeX > 0f, level.GetComponentInChildren<LevelGoal>() != null);

        run.Host.Press(new Vector2(270f, 700f));
        float seconds = (MathF.Max(design.GoalLength, design.GoalVolumeX) + 6f) / design.Speed;
        for (int frame = 0; frame < seconds * 60 && !level.clearLevel; frame++) run.Step();

        Assert.True(level.clearLevel, $"level {number} did not end within {seconds:F0} s");
        Assert.Empty(run.Log.Errors);
        run.Host.Release();
        run.RunSeconds(2.2f);
        Assert.Equal(number + 1, run.SavedRecord.level);
    }

    public static TheoryData<int> VolumeLevels =>
        [.. Enumerable.Range(1, LevelDesigns.All.Length).Where(n => LevelDesigns.All[n - 1].GoalVolumeX > 0f)];

    [Theory]
    [MemberData(nameof(VolumeLevels))]
    public void A_level_with_a_goal_volume_ends_even_when_its_guns_never_fire(int number)
    {
        // Two short taps, the first starts the battle and the second, at the middle of the screen,
        // leaves the guns low; then nothing more: they stop at the first wall in their way while the
        // squad and the camera go on past the goal volume.
        using var run = new GameRun(GameRun.Save(level: number, slots: [6, 1]));
        var design = LevelDesigns.All[number - 1];
        var level = run.Level;
        run.Step(60);
        foreach (var point in new[] { new Vector2(270f, 800f), new Vector2(270f, 480f) })
        {
            run.Host.Press(point);
            run.Step(6);
            run.Host.Release();
            run.Step(10);
        }
        float seconds = (design.GoalVolumeX + LevelContent.VolumeGoalMargin) / design.Speed + 2f;
        for (int frame = 0; frame < seconds * 60 && !level.clearLevel; frame++) run.Step();

        Assert.True(level.clearLevel, $"level {number} still runs {seconds:F0} s after its battle began, the squad at x = {run.Player.Transform.Position.X:F0}");
        Assert.True(run.Player.Transform.Position.X <= design.GoalVolumeX + LevelContent.VolumeGoalMargin + 1f);
        Assert.Empty(run.Log.Errors);
    }
}
