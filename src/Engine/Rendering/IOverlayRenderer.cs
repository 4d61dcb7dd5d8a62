namespace Kiln.Rendering;

/// <summary>
/// Something drawn in screen space over the 3D scene, into the same reference-sized target
/// (the user interface's canvases). Lower <see cref="OverlayOrder"/> draws first.
/// </summary>
public interface IOverlayRenderer
{
    int OverlayOrder { get; }

    /// <summary>Draws in reference-screen pixels with raylib's 2D calls (origin top-left, y down).</summary>
    void DrawOverlay();
}
