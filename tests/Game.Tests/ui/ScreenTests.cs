/*
 * Checks the screens shown when a level is cleared or failed, the rule of one level display under
 * the level root, and the banner. The scene tests set a flag on the current level and step until
 * the scene has acted on it. The banner test builds its objects by hand on a bare host.
 */
using Kiln;
using Kiln.Ui;
using Tessel.HyperCasual;

public sealed class ScreenTests
{
    [Theory]
    [InlineData(true, 2f)]
    [InlineData(false, 3f)]
    public void A_cleared_level_shows_its_screen_for_2_seconds_and_a_failed_one_for_3_then_the_next_level_starts_without_it(bool clear, float seconds)
    {
        // A sixteenth is exact in binary, so 32 or 48 frames multiply to exactly 2 or 3 seconds
        // and need no tolerance.
        const float frame = 1f / 16f;
        using var scene = UiTest.Started(UiTest.Save(level: 5), frame);
        var ui = scene.Ui;
        var shown = clear ? ui.clearLevel._root : ui.failLevel._root;
        var other = clear ? ui.failLevel._root : ui.clearLevel._root;
        var seen = FrameProbe<(bool Shown, bool Other)>.Watch(() => (shown.ActiveSelf, other.ActiveSelf));
        // Kept because scene.Current changes with the next level, and the stepping below waits for
        // this one to be replaced.
        var level = scene.Current;
        Assert.False(shown.ActiveSelf || other.ActiveSelf);

        if (clear) level.clearLevel = true;
        else level.failLevel = true;
        scene.StepUntilReplaced(level);

        Assert.Equal(seconds, seen.seen.Count(s => s.Shown) * frame);
        Assert.DoesNotContain(seen.seen, s => s.Other);
        Assert.False(seen.Last.Shown, "the screen is hidden before the next level starts");
        Assert.Equal(clear ? 6 : 5, Data.user.level);
    }

    [Fact]
    public void A_level_start_hides_both_result_screens_whatever_the_previous_level_left()
    {
        using var scene = UiTest.Started(UiTest.Save());
        scene.Ui.clearLevel._root.SetActive(true);
        scene.Ui.failLevel._root.SetActive(true);

        // Both screens were switched on by hand, so only the restart can have hidden them.
        scene.Current.retryLevel = true;
        scene.Step();

        Assert.False(scene.Ui.clearLevel._root.ActiveSelf || scene.Ui.failLevel._root.ActiveSelf);
    }

    [Fact]
    public void Every_level_start_leaves_exactly_one_display_under_the_level_root()
    {
        using var scene = UiTest.Started(UiTest.Save());

        for (int i = 0; i < 2; i++)
        {
            scene.Current.retryLevel = true;
            scene.Step();
        }

        Assert.Equal(1, scene.Ui.levelUiRoot.ChildCount);
        Assert.Same(scene.Current.ui.Transform, scene.Ui.levelUiRoot.GetChild(0));
    }

    [Fact]
    public void Start_up_removes_a_display_left_under_the_level_root()
    {
        // Created without being enabled, so the left-over display is in place before start-up
        // runs.
        using var scene = new GameScene(enable: false);
        var leftOver = SceneObject.Create<RectTransform>("Left over", scene.Ui.levelUiRoot).AddComponent<LevelUi>();

        scene.Enable();
        scene.Step();

        // The variable still holds its reference, so this is true only because the type's ==
        // reports a destroyed object as null.
        Assert.True(leftOver == null);
        Assert.Equal(1, scene.Ui.levelUiRoot.ChildCount);
        Assert.Same(scene.Current.ui.Transform, scene.Ui.levelUiRoot.GetChild(0));
    }

    [Fact]
    public void The_banner_shows_nothing_until_it_is_shown()
    {
        using var env = new TestHost();
        var banner = SceneObject.Create<RectTransform>("Banner");
        banner.AddComponent<Canvas>();
        var complete = banner.AddComponent<LevelComplete>();
        complete.image = banner.AddComponent<Image>();

        // One frame passes before any call to Show or Hide, so the component has to switch the
        // image off by itself.
        env.Host.Step();
        Assert.False(complete.image.Enabled);

        complete.Show();
        Assert.True(complete.image.Enabled);
        complete.Hide();
        Assert.False(complete.image.Enabled);
    }
}
