using System.Numerics;
using Kiln.Rendering;

namespace Kiln.Ui;

/// <summary>Conversions between screen points and widget rectangles. Screen points are reference pixels from the bottom-left.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s own plane (relative to its pivot, before rotation and scale)
    /// under <paramref name="screenPoint"/>. Canvases are screen-space overlays, so no camera is needed;
    /// <paramref name="camera"/> is accepted for callers that pass one and is not used. False, with a zero
    /// point, when the widget is scaled to nothing.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        _ = camera;
        return rect.TryScreenToLocal(screenPoint, out localPoint);
    }

    /// <inheritdoc cref="ScreenPointToLocalPointInRectangle(RectTransform, Vector2, Camera?, out Vector2)"/>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, null, out localPoint);

    /// <summary>Whether <paramref name="screenPoint"/> falls inside <paramref name="rect"/>.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.ContainsScreenPoint(screenPoint);
    }
}
