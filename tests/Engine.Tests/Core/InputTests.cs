/*
 * Checks that pointer and key input given to the host between frames becomes visible in the next
 * Host.Step and that presses, releases and key downs last for that one frame. Tests queue input
 * through Host, step, and compare what the InputProbe component recorded during its ticks, or read
 * the static Input directly. The probe adds one entry per tick, so the position in its lists is
 * the frame number.
 */
using System.Numerics;

namespace Kiln.Tests.Core;

public class InputTests : EngineTest
{
    /// <summary>What the ticks saw of the input, one entry per frame.</summary>
    private sealed class InputProbe : Component
    {
        public readonly List<string> frames = [];
        public readonly List<string> fixedFrames = [];
        public readonly List<float> pointerX = [];

        /// <summary>
        /// Encodes pressed, held and released as three fixed places, with a dash for false: a press
        /// and release within one frame reads "P-R".
        /// </summary>
        private static string Read()
            => $"{(Input.PointerPressed ? "P" : "-")}{(Input.PointerHeld ? "H" : "-")}{(Input.PointerReleased ? "R" : "-")}";

        protected internal override void FixedTick() => fixedFrames.Add(Read());
        protected internal override void Tick()
        {
            frames.Add(Read());
            pointerX.Add(Input.PointerPosition.X);
        }
    }

    private InputProbe Probe() => new SceneObject("probe").AddComponent<InputProbe>();

    [Fact]
    public void A_press_is_seen_in_the_next_frame_only_and_held_until_the_release()
    {
        var probe = Probe();
        Host.Step(2);
        Host.Press(100, 200);
        Host.Step(3);
        Host.Release();
        Host.Step(2);

        Assert.Equal(["---", "---", "PH-", "-H-", "-H-", "--R", "---"], probe.frames);
    }

    /// <summary>
    /// Pressed and released each report whether such an event came in the frame, while held follows
    /// the last event. So "hold,up,down" gives "PHR": a release and a new press, with the pointer
    /// down at the end.
    /// </summary>
    [Theory]
    [InlineData("down", "PH-")]
    [InlineData("down,up", "P-R")]
    [InlineData("down,up,down", "PHR")]
    [InlineData("hold,up", "--R")]
    [InlineData("hold,up,down", "PHR")]
    [InlineData("hold", "-H-")]
    public void The_events_of_one_frame_all_reach_it_and_the_last_decides_held(string script, string seen)
    {
        var probe = Probe();
        foreach (var step in script.Split(','))
        {
            switch (step)
            {
                // Unlike the other words this one steps a frame, so the press is already old when
                // the rest of the script is played.
                case "hold": Host.Press(1, 1); Host.Step(); break;
                case "down": Host.Press(5, 5); break;
                default: Host.Release(); break;
            }
        }
        Host.Step();

        // The last entry is the frame under test; scripts with "hold" have recorded one frame
        // before it.
        Assert.Equal(seen, probe.frames[^1]);
    }

    [Fact]
    public void A_tap_delivers_a_press_and_a_release_in_order_with_their_positions()
    {
        var probe = Probe();
        Host.Tap(new Vector2(30, 40));
        Host.Step();

        Assert.Equal("P-R", probe.frames[^1]);
        Assert.Equal(2, Input.PointerEventCount);
        Assert.Equal(new PointerEvent(PointerEventKind.Down, new Vector2(30, 40)), Input.GetPointerEvent(0));
        Assert.Equal(new PointerEvent(PointerEventKind.Up, new Vector2(30, 40)), Input.GetPointerEvent(1));

        // The event list belongs to one frame, so a step without new input empties it.
        Host.Step();
        Assert.Equal(0, Input.PointerEventCount);
    }

    [Fact]
    public void Fixed_ticks_see_the_input_of_their_frame()
    {
        var probe = Probe();
        // A frame as long as one fixed step gives exactly one fixed tick per frame, so the fixed
        // list lines up with the frames.
        Host.FrameTime = Time.FixedDeltaTime;
        Host.Press(1, 1);
        Host.Step();
        Host.Step();

        Assert.Equal(["PH-", "-H-"], probe.fixedFrames);
    }

    [Fact]
    public void The_pointer_position_moves_in_the_next_frame_and_stays_there()
    {
        Host.Move(10, 20);
        // Moving only queues the position; nothing changes until the step.
        Assert.Equal(Vector2.Zero, Input.PointerPosition);
        Host.Step();
        Assert.Equal(new Vector2(10, 20), Input.PointerPosition);
        Assert.Equal(new Vector3(10, 20, 0), Input.PointerPosition3);
        Host.Step(2);
        Assert.Equal(new Vector2(10, 20), Input.PointerPosition);

        Host.Press(300, 400);
        Host.Step();
        Assert.Equal(new Vector2(300, 400), Input.PointerPosition);
        // A release can carry its own position, which moves the pointer as well.
        Host.Release(new Vector2(50, 60));
        Host.Step();
        Assert.Equal(new Vector2(50, 60), Input.PointerPosition);
        Assert.Equal(new Vector2(50, 60), Input.GetPointerEvent(0).Position);
    }

    [Fact]
    public void A_drag_presses_moves_in_even_steps_and_releases_at_the_end()
    {
        var probe = Probe();

        // Drag steps the frames itself: one for the press, four moves of 40 / 4 = 10 units, and
        // one for the release, six entries in all.
        Host.Drag(new Vector2(0, 100), new Vector2(40, 100), frames: 4);

        Assert.Equal(["PH-", "-H-", "-H-", "-H-", "-H-", "--R"], probe.frames);
        Assert.Equal([0f, 10f, 20f, 30f, 40f, 40f], probe.pointerX);
        Assert.Equal(new Vector2(40, 100), Input.GetPointerEvent(0).Position);
    }

    [Fact]
    public void Keys_are_down_only_in_the_frame_after_they_were_given()
    {
        var seen = new List<string>();
        Host.KeyDown(Key.R);
        Host.KeyDown(Key.E);
        Host.Step();
        seen.Add(Keys());
        Host.Step();
        seen.Add(Keys());
        Host.KeyDown(Key.F12);
        Host.Step();
        seen.Add(Keys());

        // Keys() asks in its own fixed order, so E comes before R although R was given first.
        Assert.Equal(["ER", "", "F12"], seen);
        // A value outside the known keys must answer false and not throw.
        Assert.False(Input.GetKeyDown((Key)9999));
        Assert.False(Input.GetKeyDown(Key.None));
    }

    private static string Keys()
        => string.Concat(new[] { Key.E, Key.R, Key.W, Key.F, Key.D, Key.F12 }.Where(Input.GetKeyDown).Select(k => k.ToString()));
}
