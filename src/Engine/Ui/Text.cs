using System.Globalization;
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

    // A number shown by SetNumber is written into bytes of its own; its string is made only when
    // Content is read.
    private bool _numberShown;
    private int _number;
    private byte[]?[]? _numberBytes;

    public Text() => RaycastTarget = false;

    /// <summary>The text shown; null reads as empty.</summary>
    public string Content
    {
        get
        {
            if (_numberShown)
            {
                _content = _number.ToString(CultureInfo.InvariantCulture);
                _numberShown = false;
            }
            return _content;
        }
        set
        {
            value ??= "";
            if (!_numberShown && value == _content) return;
            _numberShown = false;
            _content = value;
            _utf8 = null;
        }
    }

    /// <summary>
    /// Shows <paramref name="number"/> in decimal digits, as <see cref="Content"/> set to its text
    /// would, without making a string: a counter that changes every frame allocates nothing once it has
    /// shown a number of each length. <see cref="Content"/> reads the number's text.
    /// </summary>
    public void SetNumber(int number)
    {
        if (_numberShown && number == _number) return;
        uint magnitude = number < 0 ? (uint)-(long)number : (uint)number;
        int digits = 1;
        for (uint m = magnitude; m >= 10; m /= 10) digits++;
        int length = digits + (number < 0 ? 1 : 0);
        _numberBytes ??= new byte[12][];
        var bytes = _numberBytes[length] ??= new byte[length + 1];
        for (int i = length - 1; i >= length - digits; i--)
        {
            bytes[i] = (byte)('0' + magnitude % 10);
            magnitude /= 10;
        }
        if (number < 0) bytes[0] = (byte)'-';
        _number = number;
        _numberShown = true;
        _utf8 = bytes;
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
            var bytes = Utf8;
            for (int i = 0; i < bytes.Length - 1; i++)
                if (bytes[i] == (byte)'\n') lines++;
            return lines;
        }
    }
}
