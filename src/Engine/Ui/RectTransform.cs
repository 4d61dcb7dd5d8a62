using System.Numerics;

namespace Kiln.Ui;

/// <summary>
/// The transform of a widget: a rectangle placed inside its parent's rectangle.
/// <para>
/// Units are pixels of the reference screen; x runs right and y up. The anchors are fractions of the
/// parent's rectangle (0,0 its bottom-left corner, 1,1 its top-right); equal anchors pin the widget to
/// one point of the parent, different anchors stretch it with the parent. The pivot is a fraction of the
/// widget's own rectangle: the point that the transform's position denotes and that rotation and scale
/// turn around. <see cref="AnchoredPosition"/> is the pivot's offset from the anchor reference point and
/// <see cref="SizeDelta"/> the size beyond what the anchors span.
/// </para>
/// <para>
/// A rect transform whose parent is not a rect transform (or that has none) is placed in the screen
/// rectangle, (0,0) to <see cref="Input.ScreenSize"/>, of its parent's space. Under an unmoved root the
/// world <see cref="Transform.Position"/> of every widget is therefore its pivot's screen point, and
/// setting the world position moves the widget's pivot to that screen point.
/// </para>
/// When the anchors, pivot or size change, child rect transforms keep their anchored positions. Moving a
/// rect transform to another parent keeping local values, or copying a template under a parent, keeps
/// its anchored position; moving it keeping its world pose keeps its screen place.
/// </summary>
public sealed class RectTransform : Transform
{
    [Stored] private Vector2 _anchorMin = new(0.5f);
    [Stored] private Vector2 _anchorMax = new(0.5f);
    [Stored] private Vector2 _pivot = new(0.5f);
    [Stored] private Vector2 _sizeDelta = new(100f);

    /// <summary>The anchor of the widget's bottom-left corner, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Relayout(value, _anchorMax, _pivot, _sizeDelta, null);
    }

    /// <summary>The anchor of the widget's top-right corner, as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Relayout(_anchorMin, value, _pivot, _sizeDelta, null);
    }

    /// <summary>The point of the widget's own rectangle that its position denotes, as a fraction of its size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Relayout(_anchorMin, _anchorMax, value, _sizeDelta, null);
    }

    /// <summary>The widget's size minus the part of the parent's size that the anchors span, in pixels.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Relayout(_anchorMin, _anchorMax, _pivot, value, null);
    }

    /// <summary>The pivot's offset from the anchor reference point, in pixels of the parent's space.</summary>
    public Vector2 AnchoredPosition
    {
        get => AnchoredIn(ParentRect);
        set => PlaceIn(ParentRect, value);
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor, in pixels.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            var size = max - value;
            Relayout(_anchorMin, _anchorMax, _pivot, size, value + size * _pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor, in pixels.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = OffsetMin;
            var size = value - min;
            Relayout(_anchorMin, _anchorMax, _pivot, size, min + size * _pivot);
        }
    }

    /// <summary>The widget's rectangle in its own space, relative to the pivot, before rotation and scale.</summary>
    public Rect Rect => RectIn(ParentRect);

    /// <summary>The widget's width and height in pixels.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The screen-aligned box around the widget's four corners, in screen pixels from the bottom-left.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)),
                MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)),
                MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>The world corners in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m);
    }

    /// <summary>Sets both anchors, keeping the anchored position and size delta.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) => Relayout(min, max, _pivot, _sizeDelta, null);

    /// <summary>Makes the widget fill its parent's rectangle exactly.</summary>
    public void StretchToParent() => Relayout(Vector2.Zero, Vector2.One, _pivot, Vector2.Zero, Vector2.Zero);

    /// <summary>Whether a screen point (pixels from the bottom-left) falls inside the widget's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
        => TryScreenToLocal(screenPoint, out var local) && Rect.Contains(local);

    /// <summary>The point of the widget's own plane under a screen point; false when the widget is scaled to nothing.</summary>
    internal bool TryScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix4x4.Invert(LocalToWorldMatrix, out var inverse))
        {
            local = default;
            return false;
        }
        var p = Vector3.Transform(new Vector3(screenPoint, 0f), inverse);
        local = new Vector2(p.X, p.Y);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    internal Rect ParentRect => RectOf(Parent);

    /// <summary>The rectangle that children of <paramref name="t"/> are placed in, in its own space.</summary>
    internal static Rect RectOf(Transform? t)
        => t is RectTransform r ? r.Rect : new Rect(0f, 0f, Input.ScreenSize.X, Input.ScreenSize.Y);

    private Rect RectIn(Rect parent)
    {
        var size = parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    private Vector2 ReferencePointIn(Rect parent)
        => parent.Min + parent.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);

    private Vector2 AnchoredIn(Rect parent)
    {
        var p = LocalPosition;
        return new Vector2(p.X, p.Y) - ReferencePointIn(parent);
    }

    private void PlaceIn(Rect parent, Vector2 anchored)
    {
        var p = ReferencePointIn(parent) + anchored;
        LocalPosition = new Vector3(p.X, p.Y, LocalPosition.Z);
    }

    private void Relayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2? anchored)
    {
        var parent = ParentRect;
        var keep = anchored ?? AnchoredIn(parent);
        var before = RectIn(parent);
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        PlaceIn(parent, keep);
        ChildrenFollow(before, RectIn(parent));
    }

    /// <summary>This rectangle changed from <paramref name="before"/> to <paramref name="after"/>: children keep their anchored positions.</summary>
    private void ChildrenFollow(Rect before, Rect after)
    {
        if (before == after) return;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child) continue;
            var childBefore = child.RectIn(before);
            var shift = child.ReferencePointIn(after) - child.ReferencePointIn(before);
            var p = child.LocalPosition;
            child.LocalPosition = new Vector3(p.X + shift.X, p.Y + shift.Y, p.Z);
            child.ChildrenFollow(childBefore, child.RectIn(after));
        }
    }

    internal override void LocalLayoutMoved(Transform? formerParent)
    {
        var anchored = AnchoredIn(RectOf(formerParent));
        PlaceIn(ParentRect, anchored);
    }

    internal override void CopyPoseFrom(Transform source)
    {
        base.CopyPoseFrom(source);
        if (source is not RectTransform r) return;
        _anchorMin = r._anchorMin;
        _anchorMax = r._anchorMax;
        _pivot = r._pivot;
        _sizeDelta = r._sizeDelta;
    }
}
