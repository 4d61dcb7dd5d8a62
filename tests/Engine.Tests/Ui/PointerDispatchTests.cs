/*
 * Checks which scene objects receive pointer callbacks, in what order and with what event data.
 * The constructor builds one fixed scene whose handlers write to a shared event log; a test then
 * gives the headless host presses, moves and releases, steps it, and compares the log as an
 * ordered list. Run does this from a short text script, while tests that must look at the pointer
 * between frames drive the host directly. Two spy raycasters at the end plug into hit testing, to
 * record the press state or to add a hit of their own.
 */
using System.Numerics;
using Kiln.Ui;

namespace Kiln.Tests.Ui;

/// <summary>Scripted pointer input at the widgets' screen points, and the callbacks that reach them.</summary>
public sealed class PointerDispatchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each theory row starts with
    /// its own scene and an empty log.
    /// </summary>
    private readonly UiScene _ui = new();

    /// <summary>Named screen points of the scene built below.</summary>
    private static readonly Dictionary<string, Vector2> Points = new()
    {
        ["A"] = new(100, 100),      // centre of button A, covered by A's icon
        ["A+6"] = new(105, 104),    // 6.4 px from A: inside the drag threshold
        ["A+11"] = new(110, 105),   // 11.2 px from A: past it, still on A
        ["B"] = new(300, 100),
        ["S"] = new(100, 400),      // a slot that takes presses and drags itself
        ["S2"] = new(200, 400),
        ["S3"] = new(230, 420),
        ["K"] = new(300, 400),      // a knob inside a draggable panel
        ["K+6"] = new(306, 402),
        ["K2"] = new(330, 400),
        ["E"] = new(270, 700),      // nothing but the surface
    };

    /// <summary>
    /// Sizes matter as much as centres here, because the named points rely on them: Slot covers x
    /// 60 to 140, so S2 at x 200 lies outside it, and S3 falls inside Panel.
    /// </summary>
    public PointerDispatchTests()
    {
        var log = _ui.Log;
        _ui.Surface();
        var a = _ui.Widget("A", Points["A"], new Vector2(80, 80));
        a.AddComponent<PressOnly>().Log = log;
        // The icon has an image but no handler. It covers 80 to 120 on both axes, so presses at A,
        // A+6 and A+11 land on it and must climb to its parent A.
        UiScene.Widget("Icon", a.Transform, new Vector2(40, 40), new Vector2(40, 40));
        _ui.Widget("B", Points["B"], new Vector2(80, 80)).AddComponent<PressOnly>().Log = log;
        var slot = _ui.Widget("Slot", Points["S"], new Vector2(80, 80));
        var r = slot.AddComponent<Recorder>();
        r.Log = log;
        // Panel takes drags and Knob takes presses, so one gesture can involve two objects. Knob
        // sits at (80, 80) from Panel's lower-left corner (220, 320), which puts its centre
        // exactly on K.
        var panel = _ui.Widget("Panel", Points["K"], new Vector2(160, 160));
        panel.AddComponent<DragOnly>().Log = log;
        UiScene.Widget("Knob", panel.Transform, new Vector2(80, 80), new Vector2(60, 60)).AddComponent<PressOnly>().Log = log;
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>Runs a script: frames split by '|', host operations in a frame split by ','.</summary>
    private void Run(string script)
    {
        var host = _ui.Host;
        // A frame with no operations still steps the host, so an empty part between two bars means
        // one idle frame.
        foreach (var frame in script.Split('|'))
        {
            foreach (var raw in frame.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var parts = raw.Split(' ');
                switch (parts[0])
                {
                    case "press": host.Press(Points[parts[1]]); break;
                    case "move": host.Move(Points[parts[1]]); break;
                    // A release without a point is expected where the pointer last was: after
                    // "move B", A gets its up but no click.
                    case "release": host.Release(parts.Length > 1 ? Points[parts[1]] : null); break;
                    default: throw new ArgumentException(raw);
                }
            }
            host.Step();
        }
        // One more frame runs without input, so a late or repeated callback would show up in the
        // log.
        host.Step();
    }

    /// <summary>
    /// A click needs the release to be over the pressed object, but the pointer may leave and come
    /// back in between, as in "move B | move A". When an object drags itself, its up comes before
    /// its end. When a parent takes the drag, as Panel does from Knob, the pressed child gets its
    /// up between begin and the first drag, and no click even if the pointer returns. K+6 is about
    /// 6.3 px from K, which is too short to start Panel's drag.
    /// </summary>
    [Theory]
    [InlineData("press A | release", "A:down A:up A:click")]
    [InlineData("press A, release", "A:down A:up A:click")]
    [InlineData("press A, release, press B, release", "A:down A:up A:click B:down B:up B:click")]
    [InlineData("press A+6 | release A", "A:down A:up A:click")]
    [InlineData("press A | move B | release", "A:down A:up")]
    [InlineData("press A | move B | move A | release", "A:down A:up A:click")]
    [InlineData("press A | move E | release", "A:down A:up")]
    [InlineData("press B | release A", "B:down B:up")]
    [InlineData("press E | release", "Surface:down Surface:up Surface:click")]
    [InlineData("press E | move A | release", "Surface:down Surface:begin Surface:drag Surface:up Surface:end")]
    [InlineData("press S | move S2 | move S3 | release", "Slot:down Slot:begin Slot:drag Slot:drag Slot:up Slot:end")]
    [InlineData("press K | move K+6 | release", "Knob:down Knob:up Knob:click")]
    [InlineData("press K | move K2 | move K | release", "Knob:down Panel:begin Knob:up Panel:drag Panel:drag Panel:end")]
    [InlineData("press A | release | press A | release", "A:down A:up A:click A:down A:up A:click")]
    public void Presses_releases_clicks_and_drags_reach_the_right_widgets(string script, string expected)
    {
        Run(script);
        Assert.Equal(expected, string.Join(' ', _ui.Log.Entries));
    }

    [Fact]
    public void A_press_and_a_release_in_one_frame_give_down_up_and_click_in_that_frame_before_the_ticks()
    {
        _ui.Host.Step();
        var probe = new SceneObject("Probe").AddComponent<TickProbe>();
        probe.Log = _ui.Log;
        _ui.Host.Step();
        // Dropping the entries of the setup frames leaves a list that holds only what the tap's
        // frame wrote.
        _ui.Log.Clear();

        _ui.Host.Tap(Points["B"]);
        _ui.Host.Step();

        Assert.Equal(["B:down", "B:up", "B:click", "tick"], _ui.Log.Entries);
        // Four entries with one distinct frame number prove that the whole tap was handled in a
        // single step.
        Assert.Single(_ui.Log.Frames.Distinct());
    }

    /// <summary>
    /// Spreads a drag over three frames and checks each callback against the tick of its own frame,
    /// since ticks of earlier frames rightly come before it in the log.
    /// </summary>
    [Fact]
    public void Callbacks_of_a_frame_all_come_before_its_ticks()
    {
        var probe = new SceneObject("Probe").AddComponent<TickProbe>();
        probe.Log = _ui.Log;
        var host = _ui.Host;
        host.Press(Points["S"]);
        host.Step();
        host.Move(Points["S2"]);
        host.Step();
        host.Release(Points["S3"]);
        host.Step();

        var entries = _ui.Log.Entries;
        var frames = _ui.Log.Frames;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i] == "tick") continue;
            // First throws if the frame has no tick at all, so a probe that was not ticked fails
            // the test as well.
            int tickOfFrame = Enumerable.Range(0, entries.Count).First(j => frames[j] == frames[i] && entries[j] == "tick");
            Assert.True(i < tickOfFrame, $"{entries[i]} came after the tick of frame {frames[i]}: {string.Join(' ', entries)}");
        }
        // Guards against an empty pass: without callbacks the loop above would have nothing to
        // check.
        Assert.Contains("Slot:end", entries);
    }

    [Fact]
    public void Event_data_carries_positions_the_press_point_and_click_eligibility()
    {
        var slot = _ui.Host.Engine.Scene.Find("Slot")!.GetComponent<Recorder>()!;
        _ui.Host.Press(Points["S"]);
        _ui.Host.Step();
        _ui.Host.Move(Points["S2"]);
        _ui.Host.Step();
        _ui.Host.Release();
        _ui.Host.Step();

        // Recorder stores a copy of the data for each callback, so these values are those of the
        // moment. The order is down, begin, drag, which makes index 2 the drag.
        var down = slot.Seen[0];
        Assert.Equal(Points["S"], down.Position);
        Assert.Equal(Points["S"], down.PressPosition);
        Assert.Equal(Vector2.Zero, down.Delta);
        Assert.True(down.EligibleForClick);
        var drag = slot.Seen[2];
        Assert.Equal(Points["S2"], drag.Position);
        // The delta is the step since the previous position, here (200, 400) - (100, 400) = (100,
        // 0).
        Assert.Equal(Points["S2"] - Points["S"], drag.Delta);
        Assert.True(drag.Dragging);
        Assert.True(drag.EligibleForClick, "a drag of the pressed object itself keeps the press");
    }

    /// <summary>
    /// Looks at the live pointer state rather than only at the log: once Panel takes the drag from
    /// Knob, the press is gone while the drag goes on.
    /// </summary>
    [Fact]
    public void A_drag_taken_by_another_object_ends_the_press_at_once_and_clears_click_eligibility()
    {
        var panel = _ui.Host.Engine.Scene.Find("Panel")!;
        var raycaster = new SpyRaycaster();
        EventSystem.Current!.AddRaycaster(raycaster);
        _ui.Host.Press(Points["K"]);
        _ui.Host.Step();
        Assert.True(EventSystem.Current.Pointer.EligibleForClick);
        Assert.Equal("Knob", EventSystem.Current.Pointer.PointerPress?.Name);

        _ui.Host.Move(Points["K2"]);
        _ui.Host.Step();

        var p = EventSystem.Current.Pointer;
        Assert.False(p.EligibleForClick);
        Assert.Null(p.PointerPress);
        Assert.Same(panel, p.PointerDrag);
        Assert.True(p.Dragging);
        Assert.Equal("Knob:down Panel:begin Knob:up Panel:drag", string.Join(' ', _ui.Log.Entries));
        // A further frame makes the raycaster's last recorded call one that came after the press
        // had ended.
        _ui.Host.Step();
        Assert.False(raycaster.Eligible[^1], "raycasters read the ended press as not pressed");
    }

    public static TheoryData<string> WaysToLoseThePress => ["disable", "deactivate", "destroy", "deactivate parent"];

    /// <summary>
    /// Each way of losing the press must be noticed in the next frame while the pointer is still
    /// held, so the state is checked before the release.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysToLoseThePress))]
    public void An_object_disabled_while_pressed_loses_the_press_without_an_up(string how)
    {
        var knob = _ui.Host.Engine.Scene.Find("Knob")!;
        _ui.Host.Press(Points["K"]);
        _ui.Host.Step();

        switch (how)
        {
            case "disable": knob.GetComponent<PressOnly>()!.Enabled = false; break;
            case "deactivate": knob.SetActive(false); break;
            case "destroy": SceneObject.Destroy(knob); break;
            case "deactivate parent": knob.Transform.Parent!.SceneObject.SetActive(false); break;
        }
        _ui.Host.Step();
        Assert.False(EventSystem.Current!.Pointer.EligibleForClick);
        Assert.Null(EventSystem.Current.Pointer.PointerPress);

        // brought back before the release, it still gets no up and no click
        if (how == "disable") knob.GetComponent<PressOnly>()!.Enabled = true;
        // Knob is active under the held pointer again, so only the forgotten press keeps the
        // release from reaching it. A destroyed object has nothing to bring back.
        if (how == "deactivate") knob.SetActive(true);
        if (how == "deactivate parent") knob.Transform.Parent!.SceneObject.SetActive(true);
        _ui.Host.Release();
        _ui.Host.Step();

        Assert.Equal(["Knob:down"], _ui.Log.Entries);
    }

    /// <summary>
    /// A disabled handler and a missing hit differ. With only the handler off, B's image still
    /// stops the pointer and nobody is told; with the image, its raycast flag or the object off,
    /// the press falls through to Surface.
    /// </summary>
    [Theory]
    [InlineData("handler disabled", "")]
    [InlineData("image disabled", "Surface:down Surface:up Surface:click")]
    [InlineData("raycast target off", "Surface:down Surface:up Surface:click")]
    [InlineData("object inactive", "Surface:down Surface:up Surface:click")]
    public void Disabled_components_and_inactive_objects_get_nothing(string state, string expected)
    {
        var b = _ui.Host.Engine.Scene.Find("B")!;
        switch (state)
        {
            case "handler disabled": b.GetComponent<PressOnly>()!.Enabled = false; break;
            case "image disabled": b.GetComponent<Image>()!.Enabled = false; break;
            case "raycast target off": b.GetComponent<Image>()!.RaycastTarget = false; break;
            case "object inactive": b.SetActive(false); break;
        }
        Run("press B | release");
        Assert.Equal(expected, string.Join(' ', _ui.Log.Entries));
    }

    [Fact]
    public void Enter_and_exit_follow_the_topmost_hit()
    {
        // The hover recorders write to a log of their own, apart from the press entries of the
        // scene's log.
        var log = new EventLog();
        foreach (var name in new[] { "A", "B" })
        {
            var r = _ui.Host.Engine.Scene.Find(name)!.AddComponent<Recorder>();
            r.Log = log;
            r.Hover = true;
            // Only hover stays on, so the expected list holds nothing but enters and exits.
            r.Down = r.Up = r.Click = r.Drags = false;
        }
        var host = _ui.Host;
        host.Move(Points["E"]);
        host.Step();
        host.Move(Points["A"]);      // lands on A's icon: A is entered through its child
        host.Step();
        host.Move(Points["A+11"]);   // still inside A
        host.Step();
        host.Move(Points["B"]);
        host.Step();
        host.Move(Points["E"]);
        host.Step();

        Assert.Equal(["A:enter", "A:exit", "B:enter", "B:exit"], log.Entries);
    }

    /// <summary>
    /// Covers both ways to plug in: a plain object registered with the event system, and a
    /// component that is asked just because it is in the scene and enabled.
    /// </summary>
    [Fact]
    public void Plug_in_raycasters_are_asked_every_frame_and_see_the_press_state()
    {
        var spy = new SpyRaycaster();
        EventSystem.Current!.AddRaycaster(spy);
        var component = new SceneObject("Spy").AddComponent<SpyRaycasterComponent>();

        _ui.Host.Step(3);
        Assert.True(spy.Calls >= 3);
        Assert.True(component.Calls >= 3);
        Assert.DoesNotContain(true, spy.Eligible);

        spy.Clear();
        _ui.Host.Press(Points["E"]);
        _ui.Host.Step();
        _ui.Host.Step();
        _ui.Host.Release();
        _ui.Host.Step();
        _ui.Host.Step();
        // Six calls come from four steps, so at least one frame asks more than once. The first
        // entry is false because the raycaster is asked before the press takes effect; the true
        // entries last until the release has been handled.
        Assert.Equal([false, true, true, true, false, false], spy.Eligible);
        Assert.Equal(Points["E"], spy.Positions[0]);
        Assert.Equal("Surface:down Surface:up Surface:click", string.Join(' ', _ui.Log.Entries));

        component.Enabled = false;
        int before = component.Calls;
        _ui.Host.Step(2);
        // The count must stand still over two frames, which shows that a disabled component is no
        // longer asked.
        Assert.Equal(before, component.Calls);
    }

    /// <summary>
    /// The hitter reports its object wherever the pointer is, so its sort order alone decides
    /// against the canvas, whose order is 0: 1 wins over button A, -1 loses to it.
    /// </summary>
    [Fact]
    public void A_plug_in_raycaster_that_reports_a_hit_above_the_canvas_takes_the_press()
    {
        var world = new SceneObject("WorldThing");
        world.AddComponent<PressOnly>().Log = _ui.Log;
        var hitter = new SceneObject("Hitter").AddComponent<SpyRaycasterComponent>();
        hitter.Hit = world;
        hitter.SortOrder = 1;

        Run("press A | release");
        Assert.Equal("WorldThing:down WorldThing:up WorldThing:click", string.Join(' ', _ui.Log.Entries));

        _ui.Log.Clear();
        hitter.SortOrder = -1;
        Run("press A | release");
        Assert.Equal("A:down A:up A:click", string.Join(' ', _ui.Log.Entries));
    }

    [Fact]
    public void A_press_outside_the_screen_reaches_nothing()
    {
        // The surface fills only the screen, from x 0 to 540, so at x -50 not even it is hit.
        _ui.Host.Press(new Vector2(-50, 480));
        _ui.Host.Step();
        _ui.Host.Release();
        _ui.Host.Step();
        Assert.Empty(_ui.Log.Entries);
    }

    /// <summary>
    /// Adds no results, so watching does not change which widget is hit. The two lists grow
    /// together, one entry per call.
    /// </summary>
    private sealed class SpyRaycaster : IRaycaster
    {
        public int Calls;
        public List<bool> Eligible { get; } = [];
        public List<Vector2> Positions { get; } = [];

        public void Raycast(PointerEventData eventData, List<RaycastResult> results)
        {
            Calls++;
            Eligible.Add(eventData.EligibleForClick);
            Positions.Add(eventData.Position);
        }

        public void Clear()
        {
            Calls = 0;
            Eligible.Clear();
            Positions.Clear();
        }
    }
}

/// <summary>
/// Counts its calls and, while Hit is set, reports that object at the pointer's position. With Hit
/// left null it only watches.
/// </summary>
internal sealed class SpyRaycasterComponent : Component, IRaycaster
{
    public int Calls;
    public SceneObject? Hit;
    public int SortOrder;

    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        Calls++;
        if (Hit != null) results.Add(new RaycastResult { SceneObject = Hit, Module = this, SortOrder = SortOrder, ScreenPosition = eventData.Position });
    }
}
