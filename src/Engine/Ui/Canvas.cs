namespace Kiln.Ui;

/// <summary>
/// A screen-space overlay: the graphics on its object and its descendants are drawn over the 3D scene,
/// in hierarchy order (later siblings on top), laid out in reference pixels. Canvases are drawn in
/// ascending <see cref="SortOrder"/>, equal orders in the order they were enabled; a higher canvas is
/// also hit first. A canvas below another canvas draws its own part of the hierarchy at its own order.
/// A canvas whose rect transform is not under another rect transform is made to fill the screen.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Higher canvases are drawn above lower ones and take presses first.</summary>
    [field: Stored] public int SortOrder { get; set; }

    protected internal override void OnEnabled()
    {
        if (Transform is RectTransform r && r.Parent is not RectTransform) r.StretchToParent();
    }
}
