/*
 * Checks which picture the touch cursor shows, and where its marker stands, as a finger presses,
 * moves and lets go. Each test but the last builds a Fixture, which owns the host and the cursor;
 * the last needs a whole scene because it presses a real button. Input goes to the host first,
 * then a frame is stepped, and only then are Shown and MarkerPoint read. The Fixture replaces the
 * static input and game data, so a test does not reuse those of another.
 */
using System.Numerics;
using Kiln;

public sealed class CursorTests
{
    /// <summary>The interface root alone, started the way start-up starts it, with or without a debug manager.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The initializer runs before the constructor body, so the host exists by the time scene
        /// objects are created there.
        /// </summary>
        public TestHost Env { get; } = new(1f / 20f);
        public UiCursor Cursor { get; }

        public Fixture(bool debugManager, float pointerUpDuration = 0.2f)
        {
            UiContent.Register();
            var ui = UiContent.CreateInterface(out _);
            Data.input = new InputData();
            Data.game = new GameData();
            // Without this component Data.game.debug keeps what a new GameData holds, the case in
            // which the marker has to stay hidden.
            if (debugManager) Data.game.debug = new SceneObject("DebugManager").AddComponent<DebugManager>();
            Cursor = ui.cursor;
            // Set ahead of Initialize, so the cursor starts up with the test's duration already in
            // place.
            Cursor._pointerUpDuration = pointerUpDuration;
            ui.Initialize();
        }

        /// <summary>What the cursor shows: "none", "up" (the first picture), "down" (the second), or "hidden" when the marker is off.</summary>
        public string Shown
        {
            get
            {
                // The root is tested first because the pictures' own state tells nothing while the
                // marker is off.
                if (!Cursor._root.ActiveInHierarchy) return "hidden";
                bool up = Cursor._pointerUpImage.SceneObject.ActiveInHierarchy, down = Cursor._pointerDownImage.SceneObject.ActiveInHierarchy;
                // Two active pictures give "both", a word no test expects, so that state fails
                // instead of passing for one of the pictures.
                return (up, down) switch { (false, false) => "none", (true, false) => "up", (false, true) => "down", _ => "both" };
            }
        }

        public Vector2 MarkerPoint => new(Cursor._root.Transform.Position.X, Cursor._root.Transform.Position.Y);

        public void Step(int frames = 1) => Env.Host.Step(frames);

        public void Dispose() => Env.Dispose();
    }

    [Fact]
    public void Without_a_debug_manager_nothing_ever_shows()
    {
        using var f = new Fixture(debugManager: false);
        var seen = new List<string>();

        f.Env.Host.Press(new Vector2(200, 300));
        for (int i = 0; i < 10; i++)
        {
            f.Step();
            seen.Add(f.Shown);
        }
        f.Env.Host.Release();
        f.Step();
        seen.Add(f.Shown);
        f.Env.Host.Tap(new Vector2(100, 100));
        f.Step();
        seen.Add(f.Shown);

        Assert.All(seen, s => Assert.Equal("hidden", s));
    }

    [Fact]
    public void A_held_press_shows_the_first_picture_for_0_2_seconds_of_real_time_then_the_second_until_the_release()
    {
        using var f = new Fixture(debugManager: true);
        // Scaled time stands still here, so the change to the second picture can only be driven by
        // unscaled time.
        Time.TimeScale = 0f;
        f.Step();
        Assert.Equal("none", f.Shown);

        f.Env.Host.Press(new Vector2(200, 300));
        var seen = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            f.Step();
            seen.Add(f.Shown);
        }
        f.Env.Host.Release();
        f.Step();

        // With 1/20 s frames the 0.2 s tween gives its last step in the fourth frame and ends in the fifth.
        Assert.Equal(["up", "up", "up", "up", "down", "down"], seen);
        Assert.Equal("none", f.Shown);
    }

    [Fact]
    public void The_marker_follows_the_finger_while_it_is_held()
    {
        using var f = new Fixture(debugManager: true);
        f.Step();

        f.Env.Host.Press(new Vector2(200, 300));
        f.Step();
        Assert.Equal(new Vector2(200, 300), f.MarkerPoint);

        f.Env.Host.Move(new Vector2(230, 340));
        f.Step();
        Assert.Equal(new Vector2(230, 340), f.MarkerPoint);

        // The press frame and the move frame count too: with these four the finger has been down
        // for six frames, and the second picture is due from the fifth.
        f.Step(4);
        f.Env.Host.Move(new Vector2(400, 800));
        f.Step();
        Assert.Equal(("down", new Vector2(400, 800)), (f.Shown, f.MarkerPoint));
    }

    /// <summary>
    /// Zero held frames put press and release before the same step, so seen stays empty, Assert.All
    /// passes on it and only the final state counts. Two held frames last 0.1 s, half of the 0.2 s,
    /// so both must show "up".
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0, "none")]
    [InlineData(0.2f, 2, "none")]
    [InlineData(0f, 0, "none")]
    public void A_press_released_before_the_first_picture_is_over_leaves_nothing_showing(float duration, int heldFrames, string after)
    {
        using var f = new Fixture(debugManager: true, duration);
        f.Step();
        var seen = new List<string>();

        f.Env.Host.Press(new Vector2(50, 50));
        if (heldFrames == 0)
        {
            f.Env.Host.Release();
        }
        else
        {
            for (int i = 0; i < heldFrames; i++)
            {
                f.Step();
                seen.Add(f.Shown);
            }
            f.Env.Host.Release();
        }
        f.Step();

        Assert.All(seen, s => Assert.Equal("up", s));
        Assert.Equal(after, f.Shown);
    }

    [Fact]
    public void With_no_first_picture_time_the_second_picture_shows_in_the_frame_of_the_press()
    {
        using var f = new Fixture(debugManager: true, pointerUpDuration: 0f);
        f.Step();

        f.Env.Host.Press(new Vector2(50, 50));
        f.Step();

        Assert.Equal("down", f.Shown);
    }

    [Fact]
    public void A_new_press_starts_over_with_the_first_picture()
    {
        using var f = new Fixture(debugManager: true);
        f.Step();
        f.Env.Host.Press(new Vector2(50, 50));
        f.Step(6);
        Assert.Equal("down", f.Shown);

        f.Env.Host.Release();
        // The release gets a frame of its own, so the finger is seen as up before the next press.
        f.Step();
        f.Env.Host.Press(new Vector2(80, 80));
        f.Step();

        Assert.Equal("up", f.Shown);
    }

    [Fact]
    public void A_press_that_a_button_takes_shows_no_cursor()
    {
        using var scene = UiTest.Started(UiTest.Save());
        var cursor = scene.Ui.cursor;
        scene.Step();

        scene.Host.Press(UiTest.CentreOf(scene.Current.ui.retryButton));
        scene.Step();
        // ActiveSelf reads the pictures' own flags, so an inactive parent cannot make this pass.
        Assert.False(cursor._pointerUpImage.SceneObject.ActiveSelf || cursor._pointerDownImage.SceneObject.ActiveSelf);
        scene.Host.Release();
        scene.Step();

        // The same cursor must react to a press away from the button, which shows that it was able
        // to appear and that the button made the difference.
        scene.Host.Press(new Vector2(270, 700));
        scene.Step();
        Assert.True(cursor._pointerUpImage.SceneObject.ActiveInHierarchy);
    }
}
