namespace Kiln.Ui;

/// <summary>
/// A filled rectangle or a picture in the widget's rectangle. Without a <see cref="Picture"/> it is a
/// rectangle of <see cref="Graphic.Color"/>, with optional rounded corners and an outline; with one, the
/// picture is drawn stretched to the rectangle (or fitted inside it, see <see cref="PreserveAspect"/>)
/// and tinted by the colour. A fully transparent image with <see cref="Graphic.RaycastTarget"/> is an
/// invisible surface that still takes presses.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The picture to draw; none for a plain rectangle.</summary>
    [field: Stored] public Picture? Picture { get; set; }

    /// <summary>Keeps the picture's proportions, fitted and centred inside the rectangle.</summary>
    [field: Stored] public bool PreserveAspect { get; set; }

    /// <summary>Radius of the rounded corners in pixels (plain rectangles only); 0 for square corners.</summary>
    [field: Stored] public float CornerRadius { get; set; }

    /// <summary>Width of the outline drawn along the inside of the edge, in pixels (plain rectangles only); 0 for none.</summary>
    [field: Stored] public float OutlineWidth { get; set; }

    [field: Stored] public Color OutlineColor { get; set; } = Color.Black;
}
