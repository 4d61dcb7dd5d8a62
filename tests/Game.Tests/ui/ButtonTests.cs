/*
 * Drives a started scene frame by frame with simulated presses, moves and releases, and checks how
 * UI buttons turn them into flags and which presses fall through to start the battle. Each test
 * starts a scene, sets up its probes, then alternates host input with Step, since input takes
 * effect only in the next step. Probes hold what was visible during a frame, while direct reads
 * after Step show what outlives it. The tests reach the running level through the static Data, so
 * a scene must be started before a button or point is looked up.
 */
using System.Numerics;
using Kiln;

public sealed class ButtonTests
{
    /// <summary>
    /// Cases are names, not buttons, because the buttons belong to a level that exists only once
    /// the test has started its scene.
    /// </summary>
    public static TheoryData<string> Buttons => new() { "retry", "add" };

    /// <summary>
    /// Any name other than "retry" gives the add button, so a new case needs its own branch here.
    /// </summary>
    private static UiButton Button(string which) => which == "retry" ? Data.level.ui.retryButton : Data.level.ui.weaponList.addButton;

    /// <summary>
    /// Samples the input surface's flags within each frame; the one-frame flag could be missed by a
    /// read after Step.
    /// </summary>
    private static FrameProbe<(bool JustDown, bool Down)> WatchInput()
        => FrameProbe<(bool, bool)>.Watch(() => (Data.input.justPointerDown, Data.input.pointerDown));

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_press_on_a_button_sets_its_one_frame_flags_for_exactly_one_frame_and_never_reaches_the_input_surface(string which)
    {
        using var scene = UiTest.Started(UiTest.Save(coin: 0));
        var button = Button(which);
        var flags = FrameProbe<ButtonFlags>.Watch(() => ButtonFlags.Of(button));
        var input = WatchInput();
        scene.Step();

        scene.Host.Press(UiTest.CentreOf(button));
        scene.Step();
        // Going by the cases here, the arguments run click, press, release, hold. Within the press
        // frame both press and hold are set; once the step is over only hold remains.
        Assert.Equal(new ButtonFlags(false, true, false, true), flags.Last);
        Assert.Equal(new ButtonFlags(false, false, false, true), ButtonFlags.Of(button));

        // Three more frames without input must keep the hold and not raise the press flag again.
        scene.Step(3);
        Assert.Equal(new ButtonFlags(false, false, false, true), flags.Last);

        scene.Host.Release();
        scene.Step();
        Assert.Equal(new ButtonFlags(true, false, true, false), flags.Last);
        Assert.Equal(ButtonFlags.None, ButtonFlags.Of(button));

        // Covers every sampled frame, not just the last, so a press leaking through in any of them
        // fails the test.
        Assert.All(input.seen, seen => Assert.Equal((false, false), seen));
        Assert.False(scene.Current.startBattle);
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_press_and_release_in_one_frame_give_all_three_one_frame_flags_and_no_hold(string which)
    {
        using var scene = UiTest.Started(UiTest.Save(coin: 0));
        var button = Button(which);
        var flags = FrameProbe<ButtonFlags>.Watch(() => ButtonFlags.Of(button));
        scene.Step();

        scene.Host.Tap(UiTest.CentreOf(button));
        scene.Step();

        // The hold is already false when the probe samples, so code that polls only the hold would
        // miss a quick tap.
        Assert.Equal(new ButtonFlags(true, true, true, false), flags.Last);
        Assert.Equal(ButtonFlags.None, ButtonFlags.Of(button));
    }

    [Fact]
    public void A_release_away_from_the_button_ends_the_hold_without_a_click()
    {
        using var scene = UiTest.Started(UiTest.Save());
        var button = Data.level.ui.retryButton;
        var flags = FrameProbe<ButtonFlags>.Watch(() => ButtonFlags.Of(button));
        var input = WatchInput();
        var level = scene.Current;
        scene.Step();

        scene.Host.Press(UiTest.CentreOf(button));
        scene.Step();
        // The offset carries the pointer off the button while it is still pressed.
        scene.Host.Move(UiTest.CentreOf(button) + new Vector2(150, -200));
        scene.Step();
        Assert.True(button.pointerDown, "the button keeps the press while the pointer is elsewhere");
        scene.Host.Release();
        scene.Step();

        Assert.Equal(new ButtonFlags(false, false, true, false), flags.Last);
        Assert.All(input.seen, seen => Assert.Equal((false, false), seen));
        // A restart shows up one step after the click, so this extra step gives a wrongly accepted
        // click time to replace the level.
        scene.Step();
        Assert.Same(level, scene.Current);
        Assert.False(level.retryLevel);
    }

    [Fact]
    public void A_button_disabled_while_held_drops_the_hold_at_once_and_raises_no_release()
    {
        using var scene = UiTest.Started(UiTest.Save());
        var button = Data.level.ui.weaponList.addButton;
        var flags = FrameProbe<ButtonFlags>.Watch(() => ButtonFlags.Of(button));
        var input = WatchInput();
        scene.Step();

        scene.Host.Press(UiTest.CentreOf(button));
        scene.Step();
        button.Enabled = false;
        // Read before any step: disabling clears the hold immediately rather than in the next
        // frame.
        Assert.False(button.pointerDown);

        scene.Host.Release();
        scene.Step();
        Assert.Equal(ButtonFlags.None, flags.Last);

        // Enabling the button again must not bring back the old hold or deliver the release it
        // missed.
        button.Enabled = true;
        scene.Step();
        Assert.Equal(ButtonFlags.None, flags.Last);
        Assert.All(input.seen, seen => Assert.Equal((false, false), seen));
    }

    [Fact]
    public void A_click_of_the_retry_button_restarts_the_level_with_the_same_number()
    {
        using var scene = UiTest.Started(UiTest.Save(level: 4));
        var level = scene.Current;
        scene.Step();

        scene.Host.Tap(UiTest.CentreOf(level.ui.retryButton));
        scene.Step();
        // The click frame only sets the request; the same level object is still there to be read,
        // and the next step replaces it.
        Assert.True(level.retryLevel);
        Assert.False(level.startBattle, "the press did not reach the input surface");

        scene.Step();
        Assert.NotSame(level, scene.Current);
        Assert.Equal(4, Data.user.level);
        Assert.False(scene.Current.startBattle);
    }

    /// <summary>A screen point named by what lies there in the build phase.</summary>
    private static Vector2 PointAt(string where)
    {
        var ui = Data.level.ui;
        var shelf = ui.weaponList;
        return where switch
        {
            "middle" => new Vector2(270, 700),
            "header" => new Vector2(200, 945),
            "start hint" => UiTest.CentreOf(ui.startButton),
            "level number" => UiTest.CentreOf(ui.levelNumber),
            "coin counter" => UiTest.CentreOf(ui.coin),
            "retry button" => UiTest.CentreOf(ui.retryButton),
            "add button" => UiTest.CentreOf(shelf.addButton),
            "weapon slot" => UiTest.PointOf(shelf.weapons[0]),
            "empty slot" => UiTest.PointOf(shelf.weapons[14]),
            "gap between slots" => (UiTest.PointOf(shelf.weapons[0]) + UiTest.PointOf(shelf.weapons[1])) / 2,
            _ => throw new ArgumentException(where),
        };
    }

    /// <summary>
    /// Labels such as the start hint and coin counter let the press through, while buttons and the
    /// whole shelf, empty slots included, keep it.
    /// </summary>
    [Theory]
    [InlineData("middle", true)]
    [InlineData("header", true)]
    [InlineData("start hint", true)]
    [InlineData("level number", true)]
    [InlineData("coin counter", true)]
    [InlineData("retry button", false)]
    [InlineData("add button", false)]
    [InlineData("weapon slot", false)]
    [InlineData("empty slot", false)]
    [InlineData("gap between slots", false)]
    public void Only_a_press_that_no_widget_takes_reaches_the_input_surface_and_starts_the_battle(string where, bool reaches)
    {
        using var scene = UiTest.Started(UiTest.Save(coin: 0, weapons: [2]));
        var input = WatchInput();
        scene.Step();

        scene.Host.Tap(PointAt(where));
        scene.Step();

        // Press and release share one frame, so the surface's press is visible only through the
        // probe, whereas startBattle stays set after the step.
        Assert.Equal(reaches, input.Last.JustDown);
        Assert.Equal(reaches, scene.Current.startBattle);
    }
}
