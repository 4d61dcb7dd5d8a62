/*
 * Checks how anchors, pivot, size and anchored position turn into screen rectangles, and how
 * screen points turn back into a widget's own plane. Tests build widgets under the canvas of a
 * fresh 540 by 960 scene, set layout values, and compare positions and corners in pixels within a
 * small tolerance. Several of them then change something around the widget, such as its parent or
 * the parent's size, and check which of its values hold and which follow.
 */
using System.Numerics;
using Kiln.Ui;

namespace Kiln.Tests.Ui;

public sealed class RectTransformTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The cast holds because the object is created with a RectTransform as its transform. Widgets
    /// left at their defaults are centred: anchors, pivot and position put them at (270, 480).
    /// </summary>
    private RectTransform Rect(string name, Transform parent)
        => (RectTransform)SceneObject.Create<RectTransform>(name, parent).Transform;

    /// <summary>
    /// Compares by distance, so rounding in float arithmetic up to a thousandth of a pixel passes.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
        => Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Size is the anchor span times the parent's size, plus the size delta. In the last row the
    /// anchors span x 0.25 to 0.75 of 540, so 135 to 405: the width is 270 + 0, and the left pivot
    /// lands at 135 + 5 = 140.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // anchor min, anchor max, pivot, anchored position, size delta -> pivot's screen point, screen rect
        { new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100, 50), new(270, 480), new Rect(220, 455, 100, 50) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new(10, 20), new Rect(10, 20, 100, 50) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50), new(530, 940), new Rect(430, 890, 100, 50) },
        { new(0, 1), new(0, 1), new(0, 1), new(30, -40), new(80, 80), new(30, 920), new Rect(30, 840, 80, 80) },
        // stretched across the screen's width with 20-pixel margins, 76 high, hanging from the top
        { new(0, 1), new(1, 1), new(0.5f, 1f), new(0, -10), new(-40, 76), new(270, 950), new Rect(20, 874, 500, 76) },
        // stretched both ways: fills the screen less 10 on each side
        { Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-20, -20), new(270, 480), new Rect(10, 10, 520, 940) },
        { new(0.25f, 0.5f), new(0.75f, 0.5f), new(0, 0.5f), new(5, 0), new(0, 100), new(140, 480), new Rect(140, 430, 270, 100) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_size_place_the_widget_on_the_screen(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchored, Vector2 sizeDelta, Vector2 pivotOnScreen, Rect screenRect)
    {
        var rt = Rect("W", _ui.Canvas.Transform);
        rt.SetAnchors(anchorMin, anchorMax);
        rt.Pivot = pivot;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = anchored;

        Near(pivotOnScreen, new Vector2(rt.Position.X, rt.Position.Y));
        var r = rt.ScreenRect;
        Near(screenRect.Min, r.Min);
        Near(screenRect.Size, r.Size);
        // The widget is neither scaled nor turned, so its own size and its size on the screen must
        // agree.
        Near(screenRect.Size, rt.Size);
        Near(anchored, rt.AnchoredPosition);
        Assert.True(rt.ContainsScreenPoint(screenRect.Center));
        // One pixel beyond the upper right corner on both axes is already outside.
        Assert.False(rt.ContainsScreenPoint(screenRect.Max + new Vector2(1)));
    }

    /// <summary>
    /// The panel covers x 160 to 460 and y 320 to 520, so the slot's anchor, the top-left corner,
    /// is at (160, 520). Moving the slot to (100, 700) must give it the anchored position (-60,
    /// 180), which lies outside the panel and is still valid.
    /// </summary>
    [Theory]
    [InlineData(100f, 700f)]
    [InlineData(0f, 0f)]
    [InlineData(539.5f, 12.25f)]
    public void Setting_the_world_position_moves_the_pivot_to_that_screen_point(float x, float y)
    {
        var panel = Rect("Panel", _ui.Canvas.Transform);
        panel.SizeDelta = new Vector2(300, 200);
        panel.AnchoredPosition = new Vector2(40, -60);
        var slot = Rect("Slot", panel);
        slot.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        slot.SizeDelta = new Vector2(88, 88);
        slot.AnchoredPosition = new Vector2(50, -50);

        slot.Position = new Vector3(x, y, 0);

        // The slot keeps its centred pivot, so the centre of its rectangle is the point that was
        // set.
        Near(new Vector2(x, y), slot.ScreenRect.Center);
        // and the anchored position follows, so the layout reads the same place back
        var anchored = slot.AnchoredPosition;
        // Moving away first forces the next assignment to really place the slot, which proves that
        // the anchored value alone leads back to the same point.
        slot.AnchoredPosition = Vector2.Zero;
        slot.AnchoredPosition = anchored;
        Near(new Vector2(x, y), new Vector2(slot.Position.X, slot.Position.Y));
    }

    [Fact]
    public void Children_keep_their_anchored_places_when_the_parent_changes_size()
    {
        var panel = Rect("Panel", _ui.Canvas.Transform);
        panel.SizeDelta = new Vector2(200, 100);
        var corner = Rect("Corner", panel);
        corner.SetAnchors(Vector2.One, Vector2.One);
        corner.SizeDelta = new Vector2(20, 20);
        corner.AnchoredPosition = new Vector2(-10, -10);
        var fill = Rect("Fill", panel);
        fill.StretchToParent();
        // Inner hangs two levels below the panel, so the resize has to pass through Fill to reach
        // it.
        var inner = Rect("Inner", fill);
        inner.SetAnchors(Vector2.Zero, Vector2.Zero);
        inner.SizeDelta = new Vector2(10, 10);
        inner.AnchoredPosition = new Vector2(5, 5);

        // Resizing after the children are placed is the point of the test: their anchored values
        // stay and their screen places must be worked out again.
        panel.SizeDelta = new Vector2(400, 300);

        // the panel grew about its centre (270, 480): its top-right corner is at (470, 630)
        Near(new Vector2(460, 620), corner.ScreenRect.Center);
        Near(new Vector2(-10, -10), corner.AnchoredPosition);
        // Fill follows the panel's lower-left corner, 270 - 200 = 70 and 480 - 150 = 330, and
        // Inner's centre keeps 5 px from it on both axes.
        Near(new Vector2(70, 330), fill.ScreenRect.Min);
        Near(new Vector2(400, 300), fill.Size);
        Near(new Vector2(75, 335), inner.ScreenRect.Center);
    }

    /// <summary>
    /// The template is laid out before it has a parent, so the copy must take its size from the
    /// holder and not carry over one worked out earlier.
    /// </summary>
    [Fact]
    public void A_copy_under_a_parent_of_another_size_keeps_anchored_places()
    {
        var template = SceneObject.Template<RectTransform>("Hud");
        var root = (RectTransform)template.Transform;
        root.StretchToParent();
        var badge = (RectTransform)SceneObject.Create<RectTransform>("Badge", root).Transform;
        badge.SetAnchors(Vector2.One, Vector2.One);
        badge.Pivot = Vector2.One;
        badge.SizeDelta = new Vector2(40, 40);
        badge.AnchoredPosition = new Vector2(-5, -5);

        var holder = Rect("Holder", _ui.Canvas.Transform);
        holder.SetAnchors(Vector2.Zero, Vector2.Zero);
        holder.Pivot = Vector2.Zero;
        holder.SizeDelta = new Vector2(300, 200);
        holder.AnchoredPosition = new Vector2(100, 100);

        var copy = SceneObject.Instantiate(template, holder);
        var copyRoot = (RectTransform)copy.Transform;
        var copyBadge = (RectTransform)copyRoot.Find("Badge")!;

        Near(new Vector2(100, 100), copyRoot.ScreenRect.Min);
        Near(new Vector2(300, 200), copyRoot.Size);
        // The holder's upper right corner is at (400, 300), and the badge's pivot is its own upper
        // right corner, so that corner lands 5 px inside.
        Near(new Vector2(395, 295), copyBadge.ScreenRect.Max);
        Near(new Vector2(-5, -5), copyBadge.AnchoredPosition);
        Assert.Equal(Vector2.One, copyBadge.Pivot);
    }

    [Fact]
    public void Reparenting_keeps_the_anchored_place_or_the_screen_place_as_asked()
    {
        var a = Rect("A", _ui.Canvas.Transform);
        a.SizeDelta = new Vector2(100, 100);
        a.AnchoredPosition = new Vector2(-100, 0);
        var b = Rect("B", _ui.Canvas.Transform);
        b.SizeDelta = new Vector2(200, 200);
        b.AnchoredPosition = new Vector2(100, 0);
        var child = Rect("Child", a);
        child.SetAnchors(Vector2.Zero, Vector2.Zero);
        child.SizeDelta = new Vector2(10, 10);
        child.AnchoredPosition = new Vector2(15, 15);

        var screenBefore = child.ScreenRect.Center;
        // The child stays at (135, 445) on the screen. B's lower-left corner is (270, 380), so the
        // anchored position has to become (-135, 65).
        child.SetParent(b, worldPositionStays: true);
        Near(screenBefore, child.ScreenRect.Center);

        // Going back to A with the screen place kept restores the anchored (15, 15), so the next
        // move starts from a known value.
        child.SetParent(a, worldPositionStays: true);
        child.SetParent(b, worldPositionStays: false);
        Near(new Vector2(15, 15), child.AnchoredPosition);
        Near(b.ScreenRect.Min + new Vector2(15, 15), child.ScreenRect.Center);
    }

    /// <summary>
    /// With anchors on the screen's corners, the offsets are plain margins: the upper right corner
    /// is (540 - 30, 960 - 40) = (510, 920). Setting the second offset must leave the first as it
    /// was.
    /// </summary>
    [Fact]
    public void Offsets_describe_the_corners_relative_to_the_anchors()
    {
        var rt = Rect("W", _ui.Canvas.Transform);
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);

        Near(new Vector2(10, 20), rt.ScreenRect.Min);
        Near(new Vector2(510, 920), rt.ScreenRect.Max);
        Near(new Vector2(10, 20), rt.OffsetMin);
        Near(new Vector2(-30, -40), rt.OffsetMax);
    }

    /// <summary>
    /// The pivot is at (270, 480). The turn and the scale are undone in that order of thought:
    /// (270, 530) is 50 px above it, which a widget turned by 90 degrees sees along its own x axis,
    /// and a scale of 2 halves (30, 20) to (15, 10).
    /// </summary>
    public static TheoryData<float, float, Vector2, Vector2> LocalPoints => new()
    {
        // turn in degrees, uniform scale, screen point -> point in the widget's own plane (from its pivot)
        { 0f, 1f, new(300, 500), new(30, 20) },
        { 90f, 1f, new(270, 530), new(50, 0) },
        { 0f, 2f, new(300, 500), new(15, 10) },
    };

    [Theory]
    [MemberData(nameof(LocalPoints))]
    public void Screen_points_convert_into_the_widgets_own_plane(float degrees, float scale, Vector2 screen, Vector2 local)
    {
        var rt = Rect("W", _ui.Canvas.Transform);
        rt.SizeDelta = new Vector2(100, 100);
        rt.LocalEulerAngles = new Vector3(0, 0, degrees);
        rt.LocalScale = new Vector3(scale, scale, 1);

        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, out var p));
        Near(local, p);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, null, out var q));
        // Both overloads must give exactly the same point, so no tolerance is used.
        Assert.Equal(p, q);
    }

    /// <summary>
    /// A zero scale cannot be undone, so the conversion reports failure and yields zero. The point
    /// tested is the widget's own pivot, so the miss comes from the scale and not from the place.
    /// </summary>
    [Fact]
    public void A_widget_scaled_to_nothing_has_no_local_point_and_takes_no_hits()
    {
        var rt = Rect("W", _ui.Canvas.Transform);
        rt.LocalScale = Vector3.Zero;

        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(270, 480), out var p));
        Assert.Equal(Vector2.Zero, p);
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(270, 480)));
    }

    /// <summary>
    /// The scene gives its canvas no size or anchors, so the full-screen rectangle comes from the
    /// canvas itself.
    /// </summary>
    [Fact]
    public void A_canvas_at_the_root_fills_the_screen()
    {
        var canvas = _ui.CanvasRect;
        Near(Vector2.Zero, canvas.ScreenRect.Min);
        Near(new Vector2(540, 960), canvas.ScreenRect.Max);
    }
}
