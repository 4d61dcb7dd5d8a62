namespace Kiln.Rendering;

/// <summary>
/// Something drawn in screen space over the 3D scene, into the same target (the user interface's
/// canvases). Lower <see cref="OverlayOrder"/> draws first.
/// </summary>
public interface IOverlayRenderer
{
    int OverlayOrder { get; }

    /// <summary>
    /// Draws in reference-screen pixels with raylib's 2D calls (origin top-left, y down). The target
    /// may be larger than the reference screen: the model-view matrix then scales reference pixels to
    /// it, and its scale tells how large to make glyphs and textures for them to stay sharp.
    /// </summary>
    void DrawOverlay();
}
