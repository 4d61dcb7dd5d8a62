using System.Numerics;
using Kiln;

/// <summary>
/// The desktop's pause through the real game: while the window is out of the player's hands or
/// after Esc, frames advance no game time (the squad stands, the clock and the frame count hold);
/// the sound holds; a click or Esc resumes, and neither reaches the game.
/// </summary>
public class PauseTests
{
    private static readonly Vector2 PlayField = new(270f, 600f);

    /// <summary>A battle under way: the first press on the play field started it and was let go.</summary>
    private static GameRun Battle()
    {
        var run = new GameRun(GameRun.Save(slots: [1]));
        run.Host.Tap(PlayField);
        run.RunSeconds(0.5f);
        Assert.True(run.Level.startBattle);
        return run;
    }

    public static TheoryData<string> Pauses => ["focus lost", "Esc"];

    private static void PauseBy(GameRun run, string how)
    {
        if (how == "Esc") run.Host.KeyDown(Key.Escape);
        else run.Host.WindowActive = false;
        run.Step();
    }

    [Theory]
    [MemberData(nameof(Pauses))]
    public void A_paused_frame_advances_no_game_time(string how)
    {
        using var run = Battle();
        PauseBy(run, how);
        Assert.True(run.Host.IsPaused);
        Assert.True(Application.IsPaused);
        Assert.True(Audio.Paused, "the sound holds too");

        float elapsed = Time.Elapsed, unscaled = Time.UnscaledElapsed;
        int frames = Time.FrameCount;
        var squad = run.Player.Transform.Position;
        run.Step(120);

        Assert.Equal(elapsed, Time.Elapsed);
        Assert.Equal(unscaled, Time.UnscaledElapsed);
        Assert.Equal(frames, Time.FrameCount);
        Assert.Equal(squad, run.Player.Transform.Position);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void A_click_resumes_without_reaching_the_game_and_time_then_goes_on()
    {
        using var run = Battle();
        PauseBy(run, "focus lost");
        run.Host.WindowActive = true;
        run.Step(10);
        Assert.True(run.Host.IsPaused, "the focus coming back does not resume by itself");

        run.Host.Press(PlayField);
        run.Step();
        Assert.False(run.Host.IsPaused);
        Assert.False(Audio.Paused);
        Assert.False(Input.PointerHeld);
        Assert.False(Data.input.pointerDown);
        run.Host.Release();
        run.Step();
        Assert.False(Input.PointerReleased, "the release of the click that resumed stays with it");

        float x = run.Player.Transform.Position.X;
        run.RunSeconds(0.5f);
        Assert.True(run.Player.Transform.Position.X > x, "the squad advances again");

        // The next press is the player's and goes through.
        run.Host.Press(PlayField);
        run.Step();
        Assert.True(Data.input.pointerDown);
    }

    [Fact]
    public void Esc_pauses_and_resumes_and_never_reaches_the_game()
    {
        using var run = Battle();
        using var keys = new KeyProbe();
        PauseBy(run, "Esc");
        Assert.True(run.Host.IsPaused);
        run.Host.KeyDown(Key.Escape);
        run.Step();
        Assert.False(run.Host.IsPaused);
        run.Step();
        Assert.False(keys.SawEscape);
    }

    [Fact]
    public void A_hold_cut_short_by_the_pause_is_released_as_the_game_resumes()
    {
        using var run = Battle();
        run.Host.Press(PlayField);
        run.Step(5);
        Assert.True(Data.input.pointerDown);

        PauseBy(run, "focus lost");
        run.Host.WindowActive = true;
        run.Host.KeyDown(Key.Escape);
        run.Step(2);

        Assert.False(run.Host.IsPaused);
        Assert.False(Input.PointerHeld);
        Assert.False(Data.input.pointerDown);
    }

    /// <summary>Watches the game's key input for Esc in every frame it ticks.</summary>
    private sealed class KeyProbe : IDisposable
    {
        private readonly SceneObject _object = new("KeyProbe");

        public KeyProbe() => _object.AddComponent<Probe>().owner = this;

        public bool SawEscape { get; private set; }

        public void Dispose() => SceneObject.Destroy(_object);

        private sealed class Probe : Component
        {
            public KeyProbe owner = null!;

            protected override void Tick()
            {
                if (Input.GetKeyDown(Key.Escape)) owner.SawEscape = true;
            }
        }
    }
}
