/*
 * Feeds pointer events to the game's host and checks the input record that game logic reads. Each
 * test queues moves, presses or releases, steps the scene, and then looks at the copy the probe
 * component took during that step. The copy is needed because the one-frame flags are cleared
 * again late in the frame, before a test could read them. The last test reads the record directly
 * to show that clearing.
 */
using System.Numerics;
using Kiln;

public sealed class InputManagerTests : IDisposable
{
    private readonly GameScene _scene = new();
    private readonly InputProbe _probe;

    public InputManagerTests()
    {
        // Field initialisers run before the constructor body, so the scene already exists when the
        // probe is added.
        _probe = new SceneObject("Probe").AddComponent<InputProbe>();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>What game logic sees of the input record in this frame's ticks.</summary>
    private sealed class InputProbe : Component
    {
        public InputData seen = new();

        protected override void Tick()
        {
            var i = Data.input;
            // A new record for each tick lets a test keep an earlier one, such as press or release
            // below, while later frames run.
            seen = new InputData
            {
                justPointerDown = i.justPointerDown,
                pointerDown = i.pointerDown,
                justPointerUp = i.justPointerUp,
                clicked = i.clicked,
                justPointerDownPosition = i.justPointerDownPosition,
                pointerDownPosition = i.pointerDownPosition,
                prevPointerDownPosition = i.prevPointerDownPosition,
                justPointerUpPosition = i.justPointerUpPosition,
                clickPosition = i.clickPosition,
                justBeginDrag = i.justBeginDrag,
                drag = i.drag,
                justEndDrag = i.justEndDrag,
            };
        }
    }

    private static Vector3 P(float x, float y) => new(x, y, 0f);

    [Fact]
    public void The_pump_does_not_run_in_the_first_frame_and_then_follows_the_pointer_unheld()
    {
        _scene.Host.Move(100, 200);
        _scene.Step();
        // The move to (100, 200) is already queued, yet the record still holds zero: the pointer
        // is first read in the second frame.
        Assert.Equal(Vector3.Zero, _probe.seen.pointerDownPosition);

        _scene.Step();
        // The previous position starts at zero and from then on trails the current one by a frame.
        Assert.Equal((P(100, 200), Vector3.Zero), (_probe.seen.pointerDownPosition, _probe.seen.prevPointerDownPosition));

        _scene.Host.Move(130, 180);
        _scene.Step();
        Assert.Equal((P(130, 180), P(100, 200)), (_probe.seen.pointerDownPosition, _probe.seen.prevPointerDownPosition));
        Assert.False(_probe.seen.pointerDown);
    }

    [Fact]
    public void A_press_is_seen_for_one_frame_with_no_movement_and_the_hold_lasts_until_the_release()
    {
        _scene.Host.Move(110, 610);
        _scene.Step(2);

        _scene.Host.Press(new Vector2(150, 600));
        _scene.Step();
        var press = _probe.seen;
        Assert.True(press.justPointerDown && press.pointerDown);
        Assert.Equal(P(150, 600), press.justPointerDownPosition);
        // The pointer was at (110, 610) before the press. Setting both positions to the press
        // point keeps that jump of (40, -10) from being taken for a drag movement.
        Assert.Equal(press.pointerDownPosition, press.prevPointerDownPosition);
        Assert.Equal(P(150, 600), press.pointerDownPosition);

        _scene.Host.Move(155, 604);
        _scene.Step();
        Assert.False(_probe.seen.justPointerDown);
        Assert.True(_probe.seen.pointerDown);
        // The difference of the two positions is this frame's movement, here (5, 4).
        Assert.Equal(P(155, 604) - P(150, 600), _probe.seen.pointerDownPosition - _probe.seen.prevPointerDownPosition);

        _scene.Host.Release(new Vector2(157, 606));
        _scene.Step();
        var release = _probe.seen;
        Assert.True(release.justPointerUp && release.clicked);
        Assert.False(release.pointerDown);
        Assert.Equal((P(157, 606), P(157, 606)), (release.justPointerUpPosition, release.clickPosition));

        _scene.Step();
        Assert.False(_probe.seen.justPointerUp || _probe.seen.clicked);
        // Flags last one frame, but the press and release positions stay until something
        // overwrites them.
        Assert.Equal(P(150, 600), _probe.seen.justPointerDownPosition);
        Assert.Equal(P(157, 606), _probe.seen.justPointerUpPosition);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_show_both_flags_and_no_hold()
    {
        _scene.Step();
        _scene.Tap(140, 640);
        _scene.Step();

        Assert.True(_probe.seen.justPointerDown && _probe.seen.justPointerUp);
        Assert.False(_probe.seen.pointerDown);
        // A tap too short to show as a hold must still start the battle.
        Assert.True(_scene.Current.startBattle);
    }

    [Fact]
    public void A_drag_on_the_surface_sets_the_drag_flags_in_its_frames_and_moves_no_press()
    {
        _scene.Step();
        _scene.Host.Press(new Vector2(200, 600));
        _scene.Step();
        _scene.Host.Move(230, 600);
        _scene.Step();
        Assert.True(_probe.seen.justBeginDrag && _probe.seen.drag);
        Assert.False(_probe.seen.justPointerDown);
        Assert.True(_probe.seen.pointerDown);
        // Dragging changes the current position but leaves the press point at (200, 600), so the
        // total distance can be measured from it.
        Assert.Equal(P(200, 600), _probe.seen.justPointerDownPosition);

        _scene.Host.Move(260, 620);
        _scene.Step();
        Assert.False(_probe.seen.justBeginDrag);
        Assert.True(_probe.seen.drag);

        _scene.Host.Release();
        _scene.Step();
        // The end of the drag and the release arrive in the same frame, with drag and hold already
        // off.
        Assert.True(_probe.seen.justEndDrag && _probe.seen.justPointerUp);
        Assert.False(_probe.seen.drag || _probe.seen.pointerDown);

        _scene.Step();
        Assert.False(_probe.seen.justEndDrag);
    }

    [Fact]
    public void The_late_tick_clears_only_the_one_frame_flags()
    {
        _scene.Step();
        _scene.Host.Press(new Vector2(105, 605));
        // Press and move fall in one frame, so the press position reads (135, 605), where the
        // pointer ended that frame, and not (105, 605).
        _scene.Host.Move(135, 605);
        _scene.Step();

        var after = Data.input;
        Assert.False(after.justPointerDown || after.justPointerUp || after.clicked || after.justBeginDrag || after.justEndDrag);
        // The hold and the drag are states and not events, so they outlive the late tick.
        Assert.True(after.pointerDown && after.drag);
        Assert.Equal(P(135, 605), after.justPointerDownPosition);
    }
}
