/*
 * Checks which of several overlapping widgets is on top, judged by which one takes a press or by
 * the order of a raycast. Each test builds widgets on the scene's canvas or on further ones, taps
 * a point, steps a frame and reads the first name in the scene's shared log. Canvases are compared
 * by sort order first; within one canvas a later sibling lies above an earlier one and a child
 * above its parent. Graphics that are no raycast target are passed over.
 */
using System.Numerics;
using Kiln.Ui;

namespace Kiln.Tests.Ui;

/// <summary>What lies on top: sibling order, canvas order and which graphics take hits.</summary>
public sealed class DrawingOrderTests : IDisposable
{
    private readonly UiScene _ui = new();
    private static readonly Vector2 Middle = new(270, 480);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Entries have the form "Name:event", and the first one after the tap names the widget that
    /// took the press. The log is cleared first so that an earlier press cannot answer; null means
    /// nothing was hit.
    /// </summary>
    private string? PressWinner(Vector2 at)
    {
        _ui.Log.Clear();
        _ui.Host.Tap(at);
        _ui.Host.Step();
        return _ui.Log.Entries.FirstOrDefault()?.Split(':')[0];
    }

    /// <summary>
    /// The position is counted from the parent's lower left corner, so Middle lands on the screen's
    /// centre just for a parent that fills the screen. There the widget spans x 170..370, y
    /// 380..580.
    /// </summary>
    private SceneObject Overlapping(string name, Transform parent)
    {
        var o = UiScene.Widget(name, parent, Middle, new Vector2(200, 200));
        o.AddComponent<PressOnly>().Log = _ui.Log;
        return o;
    }

    [Fact]
    public void Later_siblings_are_on_top_and_moving_past_the_last_index_moves_to_the_end()
    {
        var first = Overlapping("First", _ui.Canvas.Transform);
        Overlapping("Second", _ui.Canvas.Transform);
        Overlapping("Third", _ui.Canvas.Transform);
        Assert.Equal("Third", PressWinner(Middle));

        // An index past the end is clamped: with three children, 100 becomes 2.
        first.Transform.SetSiblingIndex(100);

        Assert.Equal(2, first.Transform.GetSiblingIndex());
        Assert.Equal("First", PressWinner(Middle));
        Assert.Equal(["Second", "Third", "First"], Enumerable.Range(0, 3).Select(i => _ui.Canvas.Transform.GetChild(i).SceneObject.Name));
        // The component search must follow the new sibling order too, not the order of creation.
        Assert.Equal(["Second", "Third", "First"], _ui.Host.Engine.GetSystem<CanvasSystem>()!.Canvases
            .SelectMany(c => c.GetComponentsInChildren<PressOnly>()).Select(p => p.Name));
    }

    [Fact]
    public void A_child_is_above_its_parent_and_a_later_branch_above_an_earlier_one()
    {
        var left = Overlapping("Left", _ui.Canvas.Transform);
        // the child hangs off the parent's top-right quarter: it spans x 270..470, y 480..680
        Overlapping("LeftChild", left.Transform).GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(200, 200);
        var right = Overlapping("Right", _ui.Canvas.Transform);
        right.GetComponent<RectTransform>()!.SizeDelta = new Vector2(50, 50);

        // Right spans x 245..295, y 455..505 and covers the middle. The point (310, 520) is
        // outside it but inside both Left and LeftChild, so the child wins. The point (190, 400)
        // lies in Left alone.
        Assert.Equal("Right", PressWinner(Middle));
        Assert.Equal("LeftChild", PressWinner(Middle + new Vector2(40, 40)));
        Assert.Equal("Left", PressWinner(Middle - new Vector2(80, 80)));
    }

    /// <summary>
    /// With equal orders the canvas enabled later wins, hence Second for 0 and 0. In the last row
    /// both are below the scene's own canvas at 0, which holds no widget here and so takes no
    /// press; -1 then beats -5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Second")]
    [InlineData(10, 0, "First")]
    [InlineData(0, 10, "Second")]
    [InlineData(-1, -5, "First")]
    public void The_canvas_of_higher_sort_order_takes_the_press_equal_orders_go_by_enabling(int firstOrder, int secondOrder, string winner)
    {
        var c1 = UiScene.NewCanvas("C1", firstOrder);
        Overlapping("First", c1.Transform);
        var c2 = UiScene.NewCanvas("C2", secondOrder);
        Overlapping("Second", c2.Transform);

        Assert.Equal(winner, PressWinner(Middle));
        // The system lists canvases from bottom to top, so the winner comes last once the scene's
        // own canvas is left out.
        var order = _ui.Host.Engine.GetSystem<CanvasSystem>()!.Canvases.Select(c => c.SceneObject).Where(o => o != _ui.Canvas);
        Assert.Equal(winner == "First" ? c1 : c2, order.Last());
    }

    [Fact]
    public void A_canvas_below_another_canvas_draws_and_hits_at_its_own_order()
    {
        // Inner is created before Outer, so as a plain sibling it would lie underneath; its own
        // sort order of 5 is what lifts it. It is stretched over its parent so that its child
        // lands on the middle.
        var inner = SceneObject.Create<RectTransform>("Inner", _ui.Canvas.Transform);
        ((RectTransform)inner.Transform).StretchToParent();
        inner.AddComponent<Canvas>().SortOrder = 5;
        Overlapping("InInner", inner.Transform);
        Overlapping("Outer", _ui.Canvas.Transform);

        Assert.Equal("InInner", PressWinner(Middle));
    }

    [Fact]
    public void Labels_and_decorations_without_raycast_target_do_not_hide_the_button_under_them()
    {
        var button = Overlapping("Button", _ui.Canvas.Transform);
        // Placed at (100, 100) from the button's lower left corner with the button's size, so it
        // covers the button exactly.
        var label = UiScene.Widget("Label", button.Transform, new Vector2(100, 100), new Vector2(200, 200), image: false);
        label.AddComponent<Text>().Content = "OK";
        // Glow is a later sibling and larger than the button, so it would take the press if it
        // were a raycast target.
        var glow = UiScene.Widget("Glow", _ui.Canvas.Transform, Middle, new Vector2(300, 300));
        glow.GetComponent<Image>()!.RaycastTarget = false;

        Assert.Equal("Button", PressWinner(Middle));

        // a text made a raycast target is hit first and passes its press up to the button
        label.GetComponent<Text>()!.RaycastTarget = true;
        var hits = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new PointerEventData { Position = Middle }, hits);
        Assert.Equal(["Label", "Button"], hits.Select(h => h.SceneObject!.Name));
        Assert.Equal("Button", PressWinner(Middle));
    }

    [Fact]
    public void RaycastAll_lists_every_hit_topmost_first()
    {
        Overlapping("Bottom", _ui.Canvas.Transform);
        Overlapping("Top", _ui.Canvas.Transform);
        var high = UiScene.NewCanvas("High", 3);
        Overlapping("Above", high.Transform);
        var hits = new List<RaycastResult>();

        EventSystem.Current!.RaycastAll(new PointerEventData { Position = Middle }, hits);

        // The higher canvas comes first although it was made last, then the siblings of the
        // scene's canvas from the latest to the earliest.
        Assert.Equal(["Above", "Top", "Bottom"], hits.Select(h => h.SceneObject!.Name));
        Assert.Equal([3, 0, 0], hits.Select(h => h.SortOrder));
    }
}
