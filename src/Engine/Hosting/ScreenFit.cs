using System.Numerics;

namespace Kiln.Hosting;

/// <summary>
/// Fits the game's reference screen into a window of any size, letterboxed: a uniform scale and
/// an offset, and the picture's <see cref="Area"/> in whole window pixels, which both the drawing
/// and the pointer mapping go by. Window points are pixels from the top-left; reference points are
/// pixels of the reference screen from the bottom-left.
/// </summary>
public readonly record struct ScreenFit(Vector2 Reference, Vector2 Window)
{
    public float Scale => MathF.Min(Window.X / Reference.X, Window.Y / Reference.Y);

    /// <summary>Top-left corner of the scaled reference screen inside the window.</summary>
    public Vector2 Offset => (Window - Reference * Scale) * 0.5f;

    /// <summary>
    /// The picture in the window: the scaled reference screen with its edges moved to the nearest
    /// pixel, so that a target of its size is copied into it pixel for pixel. Empty while the
    /// window has no size (minimised).
    /// </summary>
    public PixelRect Area
    {
        get
        {
            var from = Offset;
            var to = from + Reference * Scale;
            int x0 = Nearest(from.X), y0 = Nearest(from.Y);
            return new PixelRect(x0, y0, Math.Max(Nearest(to.X) - x0, 0), Math.Max(Nearest(to.Y) - y0, 0));
        }
    }

    /// <summary>
    /// The size of the target to draw the picture into: the <see cref="Area"/>'s, so that
    /// nothing is scaled up, unless that is more than <paramref name="maxScale"/> times the
    /// reference, where the target stays at that scale and is scaled up into the area. At least
    /// one pixel each way.
    /// </summary>
    public (int Width, int Height) TargetSize(float maxScale)
    {
        if (Scale > maxScale) return (Math.Max(Nearest(Reference.X * maxScale), 1), Math.Max(Nearest(Reference.Y * maxScale), 1));
        var area = Area;
        return (Math.Max(area.Width, 1), Math.Max(area.Height, 1));
    }

    /// <summary>The reference point under a window point (top-left origin).</summary>
    public Vector2 WindowToReference(Vector2 window)
    {
        var area = Area;
        var p = area.IsEmpty
            ? (window - Offset) / Scale
            : (window - new Vector2(area.X, area.Y)) * Reference / new Vector2(area.Width, area.Height);
        return new Vector2(p.X, Reference.Y - p.Y);
    }

    /// <summary>The window point (top-left origin) of a reference point.</summary>
    public Vector2 ReferenceToWindow(Vector2 reference)
    {
        var flipped = new Vector2(reference.X, Reference.Y - reference.Y);
        var area = Area;
        return area.IsEmpty
            ? Offset + flipped * Scale
            : new Vector2(area.X, area.Y) + flipped * new Vector2(area.Width, area.Height) / Reference;
    }

    private static int Nearest(float v) => (int)MathF.Floor(v + 0.5f);
}

/// <summary>A rectangle of whole pixels: its top-left corner and size.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
}
