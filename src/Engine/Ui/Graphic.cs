using System.Numerics;

namespace Kiln.Ui;

/// <summary>
/// Something a canvas draws in a widget's rectangle (an <see cref="Image"/> or a <see cref="Text"/>).
/// It needs a <see cref="Ui.RectTransform"/> on its object and a <see cref="Canvas"/> on the object or
/// an ancestor; it is drawn and hit only while active and enabled.
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>The tint; for an image without a picture, its fill colour.</summary>
    [field: Stored] public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer presses can hit this graphic (and so reach handlers on it and its ancestors).</summary>
    [field: Stored] public bool RaycastTarget { get; set; } = true;

    /// <summary>The object's rect transform, or null when the object has a plain transform.</summary>
    public RectTransform? RectTransform => SceneObject.Transform as RectTransform;

    /// <summary>The canvas that draws this graphic: the nearest one on the object or its ancestors.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>Whether a screen point (pixels from the bottom-left) falls on this graphic.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => RectTransform is { } r && r.ContainsScreenPoint(screenPoint);
}
