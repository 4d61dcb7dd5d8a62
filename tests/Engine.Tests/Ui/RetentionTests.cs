using System.Numerics;
using System.Runtime.CompilerServices;
using Kiln.Ui;

namespace Kiln.Tests.Ui;

/// <summary>
/// A destroyed display must be free to go: the pointer's record of what it pressed, dragged or
/// hovered may not hold a widget once that widget is gone, or the widget's parents and everything
/// under them would outlive the display (a level's interface, replaced at every level start).
/// </summary>
public sealed class RetentionTests
{
    public enum Gesture { TapThenDestroy, DestroyWhileHeldThenRelease, DestroyWhileStillHeld, DragThenDestroy }

    [Theory]
    [InlineData(Gesture.TapThenDestroy)]
    [InlineData(Gesture.DestroyWhileHeldThenRelease)]
    [InlineData(Gesture.DestroyWhileStillHeld)]
    [InlineData(Gesture.DragThenDestroy)]
    public void A_destroyed_panel_the_pointer_pressed_is_let_go(Gesture gesture)
    {
        using var ui = new UiScene();
        var point = new Vector2(270, 480);
        var panel = Panel(ui, point);
        var host = ui.Host;
        host.Step();

        switch (gesture)
        {
            case Gesture.TapThenDestroy:
                host.Tap(point);
                host.Step();
                Destroy(panel);
                break;
            case Gesture.DestroyWhileHeldThenRelease:
                host.Press(point);
                host.Step();
                Destroy(panel);
                host.Step();
                host.Release();
                break;
            case Gesture.DestroyWhileStillHeld:
                host.Press(point);
                host.Step();
                Destroy(panel);
                break;
            case Gesture.DragThenDestroy:
                host.Press(point);
                host.Step();
                for (int i = 1; i <= 5; i++)
                {
                    host.Move(point + new Vector2(0, 8 * i));
                    host.Step();
                }
                host.Release();
                host.Step();
                Destroy(panel);
                break;
        }
        // The pointer stays where it was, over nothing now.
        host.Step(2);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(panel.IsAlive);
    }

    /// <summary>A panel with a button that takes presses, clicks and drags, under <paramref name="point"/>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Panel(UiScene ui, Vector2 point)
    {
        var panel = ui.Widget("Panel", point, new Vector2(300, 300));
        UiScene.Widget("Button", panel.Transform, new Vector2(150, 150), new Vector2(120, 80)).AddComponent<PressAndDrag>();
        return new WeakReference(panel);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Destroy(WeakReference panel) => SceneObject.Destroy((SceneObject)panel.Target!);

    private sealed class PressAndDrag : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnPointerDown(PointerEventData e) { }
        public void OnPointerUp(PointerEventData e) { }
        public void OnPointerClick(PointerEventData e) { }
        public void OnBeginDrag(PointerEventData e) { }
        public void OnDrag(PointerEventData e) { }
        public void OnEndDrag(PointerEventData e) { }
    }
}
