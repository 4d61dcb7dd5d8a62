/*
 * Presses debug keys in a stepped game scene and compares the level number, the save text and the
 * running level before and after. The first test shows how keys pressed together combine and which
 * ending wins; the next two cover the times when keys must be ignored. The last test builds a
 * single debug button on a bare canvas and taps it through the host.
 */
using System.Numerics;
using Kiln;
using Kiln.Ui;

public sealed class DebugKeyTests
{
    public enum Ending { Retry, Clear, Fail }

    private static string SaveAt(int level, int coin = 0) =>
        $"{{\"level\":{level},\"coin\":{coin},\"weapons\":[5,5,5,5,5,5,5,5,5,5,5,5,5,5,5]}}\n";

    /// <summary>
    /// F raises the level and D lowers it, stopping at 1. Both act in turn: FD from level 3 goes to
    /// 4 and back to 3, and still saves. When endings compete, ER and EW end as a clear and WR as a
    /// fail.
    /// </summary>
    [Theory]
    [InlineData("R", 1, Ending.Retry, 1, false)]
    [InlineData("F", 1, Ending.Retry, 2, true)]
    [InlineData("D", 3, Ending.Retry, 2, true)]
    [InlineData("D", 1, Ending.Retry, 1, true)]
    [InlineData("FD", 3, Ending.Retry, 3, true)]
    [InlineData("ER", 1, Ending.Clear, 1, false)]
    [InlineData("EW", 1, Ending.Clear, 1, false)]
    [InlineData("W", 2, Ending.Fail, 2, false)]
    [InlineData("WR", 2, Ending.Fail, 2, false)]
    public void Keys_of_one_frame_all_act_and_the_level_ends_by_clear_then_fail_then_retry(
        string keys, int level, Ending ending, int levelAfterKeys, bool saved)
    {
        using var scene = new GameScene(saveText: SaveAt(level));
        scene.Step();
        var running = scene.Current;
        // Changed in memory only, so the save text tells whether a key wrote it: 55 coins after a
        // save, still 0 without one.
        Data.user.coin = 55;

        scene.Keys(keys.Select(k => Enum.Parse<Key>(k.ToString())).ToArray());
        scene.Step();

        Assert.Equal(levelAfterKeys, Data.user.level);
        Assert.Equal(saved ? SaveAt(levelAfterKeys, 55) : SaveAt(level), scene.SaveText);
        // The key frame itself never swaps the level; a retry does so in the next step.
        Assert.Same(running, scene.Current);

        scene.Step();
        if (ending == Ending.Retry)
        {
            Assert.NotSame(running, scene.Current);
            Assert.Equal(levelAfterKeys, Data.user.level);
        }
        else
        {
            Assert.Same(running, scene.Current);
            // Clear and fail keep the level for longer than a retry does. Only a clear then moves
            // the number on, say from 1 to 2, and both save the 55 coins.
            scene.StepUntilReplaced(running);
            Assert.Equal(ending == Ending.Clear ? level + 1 : level, Data.user.level);
            Assert.Equal(SaveAt(Data.user.level, 55), scene.SaveText);
        }
    }

    [Fact]
    public void Outside_a_development_build_no_key_acts()
    {
        using var scene = new GameScene();
        Application.IsDevelopmentBuild = false;
        scene.Step();
        var running = scene.Current;

        scene.Keys(Key.R, Key.E, Key.W, Key.F, Key.D);
        scene.Step(3);

        Assert.Same(running, scene.Current);
        Assert.True(running.loop);
        Assert.Equal(1, Data.user.level);
    }

    [Fact]
    public void Keys_do_nothing_while_a_result_screen_shows()
    {
        using var scene = new GameScene();
        scene.Step();
        var running = scene.Current;
        scene.Keys(Key.E);
        scene.Step(10);

        scene.Keys(Key.F, Key.D, Key.W);
        scene.StepUntilReplaced(running);

        // The clear alone takes level 1 to 2, and failLevel staying false shows that W was
        // ignored.
        Assert.Equal(2, Data.user.level);
        Assert.False(running.failLevel);
    }

    [Fact]
    public void A_debug_button_refreshes_its_label_and_reports_clicks_from_the_pointer()
    {
        using var env = new TestHost();
        var canvas = SceneObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        var o = SceneObject.Create<RectTransform>("Debug", canvas.Transform);
        ((RectTransform)o.Transform).SizeDelta = new Vector2(200, 80);
        var button = o.AddComponent<DebugButton>();
        button.bg = o.AddComponent<Image>();
        button.text = SceneObject.Create<RectTransform>("Label", o.Transform).AddComponent<Text>();
        button.text.Content = "old";
        DebugButton? clicked = null;
        var centre = new Vector2(270, 480);

        // With neither callback set, a refresh and a tap must pass without an exception and leave
        // the label alone.
        button.Refresh();
        env.Host.Tap(centre);
        env.Host.Step();
        Assert.Equal("old", button.text.Content);

        button.onRefresh = () => "Retry: on";
        button.onClick = b => clicked = b;
        button.Refresh();
        // This tap lands outside the 200 by 80 button, so it must not count as a click; the same
        // tap on the centre later must.
        env.Host.Tap(new Vector2(10, 10));
        env.Host.Step();
        Assert.Null(clicked);
        env.Host.Tap(centre);
        env.Host.Step();

        Assert.Equal("Retry: on", button.text.Content);
        Assert.Same(button, clicked);
    }
}
