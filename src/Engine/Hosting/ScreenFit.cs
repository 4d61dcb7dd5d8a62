using System.Numerics;

namespace Kiln.Hosting;

/// <summary>
/// Fits the game's reference screen into a window of any size, letterboxed: a uniform
/// scale and an offset. Window points are pixels from the top-left; reference points are pixels
/// of the reference screen from the bottom-left.
/// </summary>
public readonly record struct ScreenFit(Vector2 Reference, Vector2 Window)
{
    public float Scale => MathF.Min(Window.X / Reference.X, Window.Y / Reference.Y);

    /// <summary>Top-left corner of the scaled reference screen inside the window.</summary>
    public Vector2 Offset => (Window - Reference * Scale) * 0.5f;

    /// <summary>The reference point under a window point (top-left origin).</summary>
    public Vector2 WindowToReference(Vector2 window)
    {
        var p = (window - Offset) / Scale;
        return new Vector2(p.X, Reference.Y - p.Y);
    }

    /// <summary>The window point (top-left origin) of a reference point.</summary>
    public Vector2 ReferenceToWindow(Vector2 reference)
        => Offset + new Vector2(reference.X, Reference.Y - reference.Y) * Scale;
}
