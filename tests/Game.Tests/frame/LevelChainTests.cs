/*
 * Drives the level loop end to end, from start-up through level creation, retry, clear and fail to
 * the save file, one stepped frame at a time. Constructing a GameScene enables the main manager at
 * once, and the first Step then creates the level. Input given through Tap or Keys is seen by the
 * next Step. A flag raised on the level in one frame is acted on in the following one, so most
 * tests step once to raise it and again to see the effect. The tests read the results from the
 * static Data registry, the log and the save text.
 */
using Kiln.Physics;
using System.Globalization;
using System.Numerics;
using Kiln;

public sealed class LevelChainTests
{
    private static void PlacePlayer(SceneObject level, float x) => level.Transform.Find("Player")!.LocalPosition = new Vector3(x, 0f, 0f);

    [Fact]
    public void Enabling_starts_the_game_at_once_with_the_managers_in_the_registry()
    {
        // No frame is stepped here, so everything asserted below must come from enabling alone.
        // The level does not exist yet and initialized is still false, because both wait for the
        // first tick.
        using var scene = new GameScene();

        Assert.Equal(["[MainManager.CoInitialize]"], scene.Log.Messages);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal("en-US", CultureInfo.CurrentCulture.Name);
        Assert.Equal("en-US", CultureInfo.DefaultThreadCurrentCulture?.Name);
        Assert.False(Data.game.initialized);
        // The pattern test checks the reference itself, so the field must really be empty and not
        // merely hold a destroyed object.
        Assert.True(Data.level is null);
        Assert.Same(scene.Camera, Data.game.mainCamera);
        Assert.Same(scene.Levels, Data.game.level);
        Assert.Same(scene.Ui, Data.game.ui);
        Assert.Same(scene.Resource, Data.game.resource);
        Assert.Same(scene.Debug, Data.game.debug);
        Assert.All([1, 2, 3], n => Assert.False(scene.Template(n).SceneObject.ActiveSelf));
        // The save is flushed before the file is looked for. Start-up must write a save even
        // though this scene was given none.
        Assert.True(UserData.Flush());
        Assert.True(File.Exists(scene.SavePath));
    }

    [Fact]
    public void The_first_tick_creates_the_first_level_sets_it_up_and_runs_its_first_update()
    {
        using var scene = new GameScene(author: (level, _) => PlacePlayer(level, 25f));

        scene.Step();

        Assert.True(Data.game.initialized);
        // Level number 1 plays the template named Level_2, and number 2 plays Level_3, so the
        // names asserted in these tests run one ahead of Data.user.level.
        Assert.Equal("Level_2(Clone)", scene.Current.Name);
        Assert.True(scene.Current.clearLevel, "the first update tested the goal distance");
        Assert.Equal(
            ["[MainManager.CoInitialize]", "[GameManager.CoStartLevel] Level:1", "StartBuild", "StartBattle"],
            scene.Log.Messages);
    }

    [Fact]
    public void A_press_in_the_first_frame_already_starts_the_battle()
    {
        using var scene = new GameScene();

        // The press is given before any level exists. The level created during the step must still
        // see it in its own first update.
        scene.Tap();
        scene.Step();

        Assert.True(scene.Current.startBattle);
    }

    [Fact]
    public void The_level_finds_its_parts_and_creates_its_display()
    {
        using var scene = new GameScene(author: (level, _) =>
        {
            new SceneObject("Enemy A", level.Transform).AddComponent<Enemy>();
            // An inactive enemy must be left out of the list, while Enemy B, one level deeper
            // under Group, must be found. The search therefore covers all depths but only active
            // objects.
            var hidden = new SceneObject("Enemy Hidden", level.Transform);
            hidden.AddComponent<Enemy>();
            hidden.SetActive(false);
            var group = new SceneObject("Group", level.Transform);
            new SceneObject("Enemy B", group.Transform).AddComponent<Enemy>();
        });

        scene.Step();

        var level = scene.Current;
        Assert.Equal(["Enemy A", "Enemy B"], level.enemies.Select(e => e.Name));
        Assert.Same(level.Transform.Find("Player")!.SceneObject.GetComponent<Player>(), level.player);
        Assert.Same(level.Transform.Find("LevelCamera")!.SceneObject.GetComponent<LevelCamera>(), level.camera);
        Assert.Same(scene.Ui.levelUiRoot, level.ui.Transform.Parent);
        Assert.Equal("LevelUi(Clone)", level.ui.Name);
        Assert.Same(level.ui.Transform.Find("RetryButton")!.SceneObject.GetComponent<LevelUiRetryButton>(), level.ui.retryButton);
    }

    [Fact]
    public void A_retry_raised_in_frame_n_gives_the_new_level_its_first_update_in_frame_n_plus_1()
    {
        using var scene = new GameScene();
        scene.Step(3);
        var first = scene.Current;

        scene.Keys(Key.R);
        // Frame n only raises retryLevel, and the old level is still the current one when the step
        // returns.
        scene.Step();
        Assert.Same(first, scene.Current);
        Assert.True(first.retryLevel);

        // The key belongs to frame n+1. If the new level got its first update a frame later, the
        // press would be lost and clearLevel would stay false.
        scene.Keys(Key.E);
        scene.Step();
        var second = scene.Current;
        Assert.NotSame(first, second);
        Assert.Equal("Level_2(Clone)", second.Name);
        Assert.True(second.clearLevel, "the new level polled this frame's key in its first update");
        // The variable still holds a reference, so this relies on the engine's own equality, under
        // which a destroyed component equals null. A plain reference check such as Assert.Null
        // would fail here.
        Assert.True(first == null, "the old level is destroyed at the end of that frame");
    }

    [Fact]
    public void A_click_of_the_retry_button_restarts_the_level_in_the_next_frame()
    {
        using var scene = new GameScene();
        scene.Step();
        var first = scene.Current;

        // The click flag is written directly and taken back before the second step, so the restart
        // has to come from the retryLevel flag raised in between.
        first.ui.retryButton.justClicked = true;
        scene.Step();
        Assert.True(first.retryLevel);
        first.ui.retryButton.justClicked = false;
        scene.Step();

        Assert.NotSame(first, scene.Current);
        Assert.Equal(1, Data.user.level);
    }

    /// <summary>
    /// The distance must be strictly greater than the goal: 25 passes 20, but 20 does not. A goal
    /// of zero or less switches the test off, so even 100 clears nothing. The speed of 3 is set
    /// only so that a stopped squad, at 0, can be told from an untouched one.
    /// </summary>
    [Theory]
    [InlineData(20f, 25f, true)]
    [InlineData(20f, 20f, false)]
    [InlineData(0f, 100f, false)]
    [InlineData(-1f, 100f, false)]
    public void Passing_the_goal_distance_stops_the_squad_and_clears_the_level(float goal, float x, bool cleared)
    {
        using var scene = new GameScene(author: (level, _) =>
        {
            level.GetComponent<Level>()!.goalLength = goal;
            level.Transform.Find("Player")!.SceneObject.GetComponent<Player>()!.speed = 3f;
            PlacePlayer(level, x);
        });

        scene.Step();

        Assert.Equal(cleared, scene.Current.clearLevel);
        Assert.Equal(cleared ? 0f : 3f, scene.Current.player.speed);
    }

    [Fact]
    public void Crossing_the_goal_and_clicking_retry_in_one_frame_clears_the_level()
    {
        using var scene = new GameScene();
        scene.Step();
        var level = scene.Current;

        level.player.Transform.LocalPosition = new Vector3(30f, 0f, 0f);
        level.ui.retryButton.justClicked = true;
        scene.Step();
        level.ui.retryButton.justClicked = false;
        Assert.True(level.clearLevel && level.retryLevel);

        scene.Step();
        // A retry would have swapped the level in this frame. That it is still here shows the
        // clear winning over the retry, and the level number rising to 2 confirms it.
        Assert.Same(level, scene.Current);
        scene.StepUntilReplaced(level);
        Assert.Equal(2, Data.user.level);
    }

    [Fact]
    public void A_clear_shows_its_screen_for_two_seconds_then_saves_the_next_level_number_and_plays_it()
    {
        // The key's frame raises the flag, the next one starts the clear routine. The screen's wait
        // takes two steps in that first frame, so with 1/16 s frames its two seconds are over 32
        // frames later, and the next level starts in that same frame.
        using var scene = new GameScene(frameTime: 1f / 16f);
        scene.Step();
        var level = scene.Current;
        // Drops the lines of the first start, so that the final assertion sees only what the
        // second level logs.
        scene.Log.Clear();

        scene.Keys(Key.E);
        scene.Step();
        scene.Step(32);
        Assert.Same(level, scene.Current);
        Assert.Equal(1, Data.user.level);

        scene.Step();
        Assert.Equal("Level_3(Clone)", scene.Current.Name);
        Assert.Equal(2, Data.user.level);
        Assert.StartsWith("{\"level\":2,", scene.SaveText);
        Assert.Equal(["[GameManager.CoStartLevel] Level:2", "StartBuild", "StartBattle"], scene.Log.Messages);
    }

    [Fact]
    public void A_fail_shows_its_screen_for_three_seconds_then_saves_the_same_level_number()
    {
        using var scene = new GameScene(frameTime: 1f / 16f);
        scene.Step();
        var level = scene.Current;
        // The coins are changed in memory only. Finding 40 in the file later proves that the fail
        // saved the current record and not the one loaded at start.
        Data.user.coin = 40;

        scene.Keys(Key.W);
        scene.Step();
        // Three seconds are 3 * 16 = 48 frames, counted as for the clear screen: the level
        // survives these 48 and is replaced in the step after them.
        scene.Step(48);
        Assert.Same(level, scene.Current);

        scene.Step();
        Assert.NotSame(level, scene.Current);
        Assert.Equal("Level_2(Clone)", scene.Current.Name);
        Assert.Equal("{\"level\":1,\"coin\":40,\"weapons\":[5,5,5,5,5,5,5,5,5,5,5,5,5,5,5]}\n", scene.SaveText);
    }

    [Fact]
    public void Every_level_start_logs_start_build_immediately_followed_by_start_battle()
    {
        using var scene = new GameScene();
        // Each pass uses one step to start a level and one to raise its retry. The three passes
        // start three levels, and the step after the loop carries out the last retry, which makes
        // the four starts counted below.
        for (int i = 0; i < 3; i++)
        {
            scene.Step();
            scene.Keys(Key.R);
            scene.Step();
        }
        scene.Step();

        var lines = scene.Log.Messages.ToList();
        var builds = Enumerable.Range(0, lines.Count).Where(i => lines[i] == "StartBuild").ToList();
        Assert.Equal(4, builds.Count);
        Assert.All(builds, i => Assert.Equal("StartBattle", lines[i + 1]));
        Assert.Equal(4, lines.Count(l => l == "[GameManager.CoStartLevel] Level:1"));
        Assert.Single(lines, "[MainManager.CoInitialize]");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_goal_volume_clears_the_level_whatever_enters_it(bool kinematic)
    {
        using var scene = new GameScene();
        scene.Step();
        var goal = new SceneObject("Goal", scene.Current.Transform);
        // The volume and its visitor sit at height 20, away from the squad, and the visitor is not
        // a player, so only the volume itself can raise the flag.
        goal.Transform.Position = new Vector3(0f, 20f, 0f);
        var volume = goal.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(2f, 2f, 2f);
        goal.AddComponent<LevelGoal>();

        var visitor = new SceneObject("Visitor", scene.Current.Transform);
        visitor.Transform.Position = new Vector3(-4f, 20f, 0f);
        var body = visitor.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.IsKinematic = kinematic;
        visitor.AddComponent<SphereCollider>().Radius = 0.3f;
        scene.Step();
        Assert.False(scene.Current.clearLevel);

        // The box reaches from -1 to 1 and the sphere has radius 0.3, so from -4 they touch once
        // the centre passes -1.3, after about 14 moves of 0.2. Forty moves would carry it to 4,
        // right through the box, so a trigger that never fires ends the loop and fails the test.
        for (int i = 0; i < 40 && !scene.Current.clearLevel; i++)
        {
            visitor.Transform.Position += new Vector3(0.2f, 0f, 0f);
            scene.Step();
        }

        Assert.True(scene.Current.clearLevel);
        Assert.False(scene.Current.retryLevel || scene.Current.failLevel);
    }

    [Fact]
    public void Enabling_again_restarts_the_game_from_the_save_file()
    {
        using var scene = new GameScene();
        scene.Step(2);
        var level = scene.Current;
        // Never saved, so the reload must bring the coins back to 0.
        Data.user.coin = 99;

        scene.Main.Enabled = false;
        scene.Main.Enabled = true;

        Assert.Equal(0, Data.user.coin);
        Assert.False(Data.game.initialized);
        Assert.True(Data.level is null);
        Assert.Equal(2, scene.Log.Messages.Count(l => l == "[MainManager.CoInitialize]"));

        scene.Step();
        Assert.NotSame(level, scene.Current);
        Assert.Equal("Level_2(Clone)", scene.Current.Name);
    }

    [Fact]
    public void A_save_that_fails_during_play_is_logged_and_the_game_plays_on()
    {
        using var scene = new GameScene();
        scene.Step();
        string before = scene.SaveText;
        // A folder with the temporary file's name makes the write fail before the real save is
        // touched, so the old text must survive.
        Directory.CreateDirectory(scene.SavePath + SaveDataUtil.TempSuffix);
        var level = scene.Current;

        // This key leads to the next level in the frame after the press, with no screen to wait
        // for.
        scene.Keys(Key.F);
        scene.Step();
        scene.Step();

        Assert.Equal(before, scene.SaveText);
        Assert.Single(scene.Log.Errors, e => e.StartsWith("[SaveDataUtil.Save] ", StringComparison.Ordinal));
        Assert.NotSame(level, scene.Current);
        Assert.Equal("Level_3(Clone)", scene.Current.Name);

        scene.Tap();
        scene.Step();
        Assert.True(scene.Current.startBattle);
    }

    [Fact]
    public void The_frames_of_a_running_level_between_presses_allocate_nothing()
    {
        // A press starts routines (the touch cursor's among them), which allocates their runners;
        // every other frame, the ones around the presses included, must allocate nothing. The shelf
        // is empty so that only the frame itself is measured; the squad's shots are the benchmark's.
        using var scene = new GameScene(saveText: "{\"level\":1,\"coin\":0,\"weapons\":[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0]}\n");
        scene.Tap();
        scene.Step(30);

        long allocated = 0;
        // Presses fall on passes 0, 20 and 40 and are skipped, which leaves 57 measured frames.
        // The 30 steps before the loop keep first-use allocations out of the sum.
        for (int i = 0; i < 60; i++)
        {
            if (i % 20 == 0)
            {
                scene.Tap();
                scene.Step();
                continue;
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            scene.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
    }
}
