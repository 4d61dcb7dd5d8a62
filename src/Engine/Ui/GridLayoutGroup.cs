using System.Numerics;

namespace Kiln.Ui;

/// <summary>
/// Arranges the children of its object in a grid of equal cells, row by row from the top-left, with
/// <see cref="ColumnCount"/> cells per row. The block of cells sits in the object's rectangle as
/// <see cref="ChildAlignment"/> says. Only children that are active and not being destroyed take part.
/// While the component is enabled it places them once per frame, after the late ticks (so children
/// added during a frame are in place before that frame is drawn and before the next frame's pointer
/// events); while it is disabled it leaves them where they are.
/// </summary>
public sealed class GridLayoutGroup : Component
{
    /// <summary>Width and height of a cell in pixels.</summary>
    [field: Stored] public Vector2 CellSize { get; set; } = new(100f, 100f);

    /// <summary>Gap between neighbouring cells in pixels.</summary>
    [field: Stored] public Vector2 Spacing { get; set; }

    /// <summary>Cells per row, at least 1.</summary>
    [field: Stored] public int ColumnCount { get; set; } = 1;

    /// <summary>Where the block of cells sits in the rectangle.</summary>
    [field: Stored] public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Places the children now. Each child gets its cell's size and is anchored to the top-left corner.</summary>
    public void ApplyLayout()
    {
        if (Transform is not RectTransform self) return;
        var children = self.children;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
            if (TakesPart(children[i])) count++;
        if (count == 0) return;

        int columns = Math.Clamp(ColumnCount, 1, count);
        int rows = (count + columns - 1) / columns;
        var cell = CellSize;
        var step = cell + Spacing;
        var block = new Vector2(columns * cell.X + (columns - 1) * Spacing.X, rows * cell.Y + (rows - 1) * Spacing.Y);
        var rect = self.Rect;
        float left = (rect.Width - block.X) * ChildAlignment.Horizontal();
        float top = (rect.Height - block.Y) * (1f - ChildAlignment.Vertical());

        int n = 0;
        var topLeft = new Vector2(0f, 1f);
        for (int i = 0; i < children.Count; i++)
        {
            var t = children[i];
            if (!TakesPart(t)) continue;
            var child = (RectTransform)t;
            int column = n % columns, row = n / columns;
            n++;
            if (child.AnchorMin != topLeft || child.AnchorMax != topLeft) child.SetAnchors(topLeft, topLeft);
            if (child.SizeDelta != cell) child.SizeDelta = cell;
            var pivot = child.Pivot;
            float x = left + column * step.X + cell.X * pivot.X;
            float y = -(top + row * step.Y + cell.Y * (1f - pivot.Y));
            var place = new Vector2(x, y);
            if (child.AnchoredPosition != place) child.AnchoredPosition = place;
        }
    }

    private static bool TakesPart(Transform t)
        => t is RectTransform && t.SceneObject.ActiveSelf && !t.SceneObject.IsBeingDestroyed;
}
