using Kiln;
using Kiln.Ui;

namespace AdFormats;

/// <summary>A button of the sample: it calls <see cref="onClick"/> when clicked and can be greyed out.</summary>
public sealed class DemoButton : Component, IPointerClickHandler
{
    [NotStored] public Action? onClick;

    public Image? face;
    public Text? label;

    /// <summary>Whether a click does anything; a button that is not usable is drawn greyed out.</summary>
    public bool Usable
    {
        get => _usable;
        set
        {
            if (_usable == value) return;
            _usable = value;
            if (face != null) face.Color = value ? Palette.Button : Palette.ButtonOff;
            if (label != null) label.Color = value ? Palette.Text : Palette.TextOff;
        }
    }

    private bool _usable = true;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_usable) onClick?.Invoke();
    }
}

internal static class Palette
{
    public static readonly Color Background = Color.FromHex(0x22283A);
    public static readonly Color Panel = Color.FromHex(0x2E3650);
    public static readonly Color Button = Color.FromHex(0x3F7CD8);
    public static readonly Color ButtonOff = Color.FromHex(0x3A4256);
    public static readonly Color Text = Color.FromHex(0xF3F5FA);
    public static readonly Color TextOff = Color.FromHex(0x8A93A8);
    public static readonly Color Dim = Color.FromHex(0xAEB7CC);
    public static readonly Color Accent = Color.FromHex(0xFFC857);
}
