using System.Numerics;
using System.Text;

namespace Kiln.Ui;

/// <summary>
/// A line (or lines, split at '\n') of text in the widget's rectangle, in the engine's bold sans-serif
/// font. Texts take no presses unless <see cref="Graphic.RaycastTarget"/> is set, so a label never hides
/// the button or surface under it.
/// </summary>
public sealed class Text : Graphic
{
    [Stored] private string _content = "";
    private byte[]? _utf8;

    public Text() => RaycastTarget = false;

    /// <summary>The text shown; null reads as empty.</summary>
    public string Content
    {
        get => _content;
        set
        {
            value ??= "";
            if (value == _content) return;
            _content = value;
            _utf8 = null;
        }
    }

    /// <summary>Height of a line in pixels (the font's em size).</summary>
    [field: Stored] public float FontSize { get; set; } = 32f;

    /// <summary>Where the text sits in the rectangle.</summary>
    [field: Stored] public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Shrinks the text (never grows it) so that it fits inside the rectangle.</summary>
    [field: Stored] public bool ShrinkToFit { get; set; } = true;

    /// <summary>Distance between the baselines of two lines, as a multiple of <see cref="FontSize"/>.</summary>
    [field: Stored] public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Width in pixels of an outline around every glyph; 0 for none.</summary>
    [field: Stored] public float OutlineWidth { get; set; }

    [field: Stored] public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Offset of a drop shadow in pixels (x right, y up); zero for none.</summary>
    [field: Stored] public Vector2 ShadowOffset { get; set; }

    [field: Stored] public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>The content as zero-terminated UTF-8, made again only after the content changes.</summary>
    internal byte[] Utf8
    {
        get
        {
            if (_utf8 != null) return _utf8;
            var bytes = new byte[Encoding.UTF8.GetByteCount(_content) + 1];
            Encoding.UTF8.GetBytes(_content, bytes);
            return _utf8 = bytes;
        }
    }

    internal int LineCount
    {
        get
        {
            int lines = 1;
            foreach (char c in _content)
                if (c == '\n') lines++;
            return lines;
        }
    }
}
