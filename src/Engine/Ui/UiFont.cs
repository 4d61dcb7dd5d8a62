using System.Reflection;
using Raylib_cs;

namespace Kiln.Ui;

/// <summary>
/// The engine's font (DejaVu Sans Bold, embedded in the assembly) rasterised at a ladder of pixel sizes,
/// each made on first use and kept until disposed. A text is drawn from the smallest size at least as
/// large as it appears on the target, so glyphs are only ever scaled down a little. Window thread only.
/// </summary>
internal sealed class UiFont : IDisposable
{
    private const string ResourceName = "Kiln.Ui.Fonts.DejaVuSans-Bold.ttf";

    /// <summary>Besides printable ASCII, the symbols a game interface tends to need.</summary>
    private const string Symbols = "×÷±°•·…–—‘’“”€£¥✓✔✗✕→←↑↓★☆♥♦▲▼►◄●○■□";

    private static readonly int[] Sizes = [12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128, 160, 192];
    private static byte[]? _fileBytes;

    private readonly Font?[] _fonts = new Font?[Sizes.Length];
    private readonly int[] _codepoints = MakeCodepoints();

    /// <summary>
    /// Measurements of the typeface as fractions of the line height (the em size raylib scales to):
    /// where the top of capital letters and the baseline lie below the top of a line.
    /// </summary>
    public const float CapTop = 0.171f, Baseline = 0.797f;

    /// <summary>The font to draw text that appears <paramref name="pixels"/> tall on the target.</summary>
    public Font For(float pixels)
    {
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixels) i++;
        return _fonts[i] ??= Load(Sizes[i]);
    }

    private Font Load(int size)
    {
        var bytes = FileBytes();
        var font = Raylib.LoadFontFromMemory(".ttf", bytes, size, _codepoints, _codepoints.Length);
        if (font.Texture.Id == 0 || !Raylib.IsFontValid(font))
        {
            Log.Error("[UiFont] The interface font could not be loaded; the default font is used.");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private static byte[] FileBytes()
    {
        if (_fileBytes != null) return _fileBytes;
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName)
                      ?? throw new InvalidOperationException($"The font resource {ResourceName} is missing from the engine.");
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return _fileBytes = bytes;
    }

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        foreach (var rune in Symbols.EnumerateRunes()) list.Add(rune.Value);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (Array.TrueForAll(_fonts, f => f == null)) return;
        var fallback = Raylib.GetFontDefault();
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is { } f && f.Texture.Id != fallback.Texture.Id) Raylib.UnloadFont(f);
            _fonts[i] = null;
        }
    }
}
