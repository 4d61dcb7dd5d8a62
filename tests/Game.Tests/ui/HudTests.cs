/*
 * Checks the level's on-screen display: what is visible in the build phase and in the battle, the
 * level and coin numbers, the aim marker, the retry button and the layout. Each test starts a
 * scene from a save made by UiTest and reads the widgets from the current level's ui. A tap moves
 * the level from the build phase into the battle, and the effect is read after a step.
 */
using System.Numerics;
using Kiln;
using Kiln.Ui;

public sealed class HudTests
{
    private static bool Shown(Component widget) => widget.SceneObject.ActiveInHierarchy;

    [Fact]
    public void The_build_phase_shows_the_hint_and_the_shelf_and_the_battle_only_the_aim_marker()
    {
        using var scene = UiTest.Started(UiTest.Save());
        var ui = scene.Current.ui;
        Component[] always = [ui.levelNumber, ui.coin, ui.retryButton];

        Assert.Equal((true, true, false), (Shown(ui.startButton), Shown(ui.weaponList), Shown(ui.aim)));
        Assert.All(always, w => Assert.True(Shown(w)));

        scene.Tap();
        scene.Step();

        Assert.True(scene.Current.startBattle);
        Assert.Equal((false, false, true), (Shown(ui.startButton), Shown(ui.weaponList), Shown(ui.aim)));
        Assert.All(always, w => Assert.True(Shown(w)));
    }

    [Theory]
    [InlineData(1, 0, "Level 1", "0")]
    [InlineData(12, 3456, "Level 12", "3456")]
    public void A_level_start_shows_the_level_number_and_the_stored_coins_at_once(int level, int coin, string levelText, string coinText)
    {
        using var scene = UiTest.Started(UiTest.Save(level: level, coin: coin));
        var ui = scene.Current.ui;

        Assert.Equal(levelText, ui.levelNumber.text.Content);
        Assert.Equal((coin, coinText), (ui.coin.value, ui.coin.text.Content));
        // No runner means no count is under way: the number was set directly instead of counting
        // up to it.
        Assert.Null(ui.coin.runner);
    }

    [Fact]
    public void The_aim_marker_sits_on_the_screen_point_of_the_squads_aim_and_moves_only_in_the_battle()
    {
        using var scene = UiTest.Started(UiTest.Save());
        scene.Camera.Transform.Position = new Vector3(0, 0, -10);
        var aim = scene.Current.player.aim;
        var marker = scene.Current.ui.aim.image.Transform;
        var before = marker.Position;

        // The aim moves while the level is still in the build phase, so a marker that followed it
        // too early would fail the comparison below.
        aim.Position = new Vector3(2, 1, 0);
        scene.Step(2);
        Assert.Equal(before, marker.Position);

        scene.Tap();
        scene.Step(2);
        AssertOnScreenPointOf(aim, marker);
        Assert.NotEqual(before, marker.Position);

        aim.Position = new Vector3(-3, 2, 0);
        scene.Step();
        AssertOnScreenPointOf(aim, marker);

        // Projects the world point anew on each call, so it holds for wherever the aim is now. The
        // depth of the projection is not compared; the marker's own Z must be 0.
        void AssertOnScreenPointOf(Transform world, Transform widget)
        {
            var expected = scene.Camera.WorldToScreenPoint(world.Position);
            Assert.Equal(expected.X, widget.Position.X, 0.001f);
            Assert.Equal(expected.Y, widget.Position.Y, 0.001f);
            Assert.Equal(0f, widget.Position.Z);
        }
    }

    /// <summary>
    /// The rows follow one rule: shown unless inEditor is true and retry is false. The retry switch
    /// alone, outside the editor, hides nothing.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void The_retry_button_shows_unless_an_editor_run_has_it_switched_off(bool inEditor, bool retry, bool shown)
    {
        using var scene = UiTest.Started(UiTest.Save());
        var button = scene.Current.ui.retryButton;
        // Starts from the opposite state, so Initialize has to change the root for the test to
        // pass.
        button.SetRoot(!shown);
        Data.game.inEditor = inEditor;
        Data.debug.retry = retry;

        button.Initialize();

        Assert.Equal(shown, button._root.ActiveSelf);
    }

    [Fact]
    public void The_display_fits_the_portrait_screen_keeps_its_top_row_apart_and_the_shelf_below_the_middle()
    {
        // Five coin digits and a weapon in each of the 15 slots make the display as full as this
        // test needs to find graphics that spill over the edge.
        using var scene = UiTest.Started(UiTest.Save(coin: 99999, weapons: [.. Enumerable.Repeat(6, 15)]));
        var ui = scene.Current.ui;

        foreach (var graphic in ui.GetComponentsInChildren<Graphic>())
        {
            var r = ((RectTransform)graphic.Transform).ScreenRect;
            Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= 540 && r.YMax <= 960, $"{graphic.Name} lies at {r}");
        }

        Rect[] top = [ScreenRect(ui.retryButton), ScreenRect(ui.levelNumber), ScreenRect(ui.coin)];
        // The widgets are listed from left to right, so comparing neighbours is enough to keep all
        // three apart.
        for (int i = 0; i + 1 < top.Length; i++)
            Assert.True(top[i].XMax <= top[i + 1].XMin, $"{top[i]} and {top[i + 1]} overlap");

        // Y grows upwards, so the largest YMax is the shelf's top edge; 480 is the middle of the
        // 960 high screen.
        float shelfTop = ui.weaponList.GetComponentsInChildren<Graphic>().Max(g => ((RectTransform)g.Transform).ScreenRect.YMax);
        Assert.True(shelfTop <= 480, $"the shelf reaches {shelfTop}");
        Assert.True(ScreenRect(ui.startButton).YMin >= shelfTop, "the start hint sits above the shelf");
    }

    private static Rect ScreenRect(Component widget) => ((RectTransform)widget.Transform).ScreenRect;
}
