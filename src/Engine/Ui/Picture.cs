using Raylib_cs;

namespace Kiln.Ui;

/// <summary>
/// An asset of RGBA pixels made at run time (icons, markers), drawn by an <see cref="Image"/>.
/// Pixel (0, 0) is the bottom-left corner and y runs up, as on the screen. The pixels live in managed
/// memory; the first draw in a window copies them to the GPU, and a draw after a change copies them
/// again. Drawing is done on the window's thread only, so a picture can be made anywhere, headless too.
/// Disposing frees the GPU copy (resources are disposed with their engine).
/// </summary>
public sealed partial class Picture : IDisposable
{
    /// <summary>The largest width or height accepted, in pixels.</summary>
    public const int MaximumSize = 4096;

    private readonly byte[] _rgba;
    private byte[]? _upload;
    private Texture2D _texture;
    private int _version;
    private int _uploadedVersion = -1;
    private bool _disposed;

    /// <summary>A picture of <paramref name="width"/> by <paramref name="height"/> transparent pixels.</summary>
    public Picture(int width, int height, string name = "")
    {
        if (width < 1 || width > MaximumSize) throw new ArgumentOutOfRangeException(nameof(width), width, $"A picture is 1 to {MaximumSize} pixels wide.");
        if (height < 1 || height > MaximumSize) throw new ArgumentOutOfRangeException(nameof(height), height, $"A picture is 1 to {MaximumSize} pixels high.");
        Width = width;
        Height = height;
        Name = name ?? "";
        _rgba = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public string Name { get; set; }

    /// <summary>Width divided by height.</summary>
    public float Aspect => Width / (float)Height;

    /// <summary>The pixels as R, G, B, A bytes, row by row from the bottom.</summary>
    public ReadOnlySpan<byte> Pixels => _rgba;

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>Replaces one pixel (no blending).</summary>
    public void SetPixel(int x, int y, Color color)
    {
        int i = Index(x, y);
        Store(i, color.R, color.G, color.B, color.A);
        _version++;
    }

    /// <summary>Replaces every pixel with <paramref name="color"/>.</summary>
    public void Clear(Color color)
    {
        for (int i = 0; i < _rgba.Length; i += 4) Store(i, color.R, color.G, color.B, color.A);
        _version++;
    }

    public override string ToString() => $"Picture {Name} {Width}x{Height}";

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width) throw new ArgumentOutOfRangeException(nameof(x), x, "Outside the picture.");
        if ((uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(y), y, "Outside the picture.");
        return (y * Width + x) * 4;
    }

    private void Store(int i, float r, float g, float b, float a)
    {
        _rgba[i] = ToByte(r);
        _rgba[i + 1] = ToByte(g);
        _rgba[i + 2] = ToByte(b);
        _rgba[i + 3] = ToByte(a);
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>
    /// The picture's texture, copied to the GPU now if it is new or changed. Window thread only;
    /// a default texture (id 0) once disposed. Its smaller levels are made here from the pixels and
    /// copied with them: software OpenGL makes them far more slowly, compiling a shader for each
    /// kind of picture on the first frame that draws it.
    /// </summary>
    internal unsafe Texture2D AcquireTexture()
    {
        if (_disposed) return default;
        if (_texture.Id != 0 && _uploadedVersion == _version) return _texture;
        int levels = PrepareUpload();
        // A changed picture gets a new texture: every level is copied whole either way.
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        fixed (byte* p = _upload)
        {
            var image = new Raylib_cs.Image
            {
                Data = p, Width = Width, Height = Height, Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            _texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        Raylib.SetTextureFilter(_texture, TextureFilter.Trilinear);
        _uploadedVersion = _version;
        return _texture;
    }

    /// <summary>Levels of a full chain for a picture of this size: halved, rounded down, to 1 × 1.</summary>
    internal static int MipLevels(int width, int height)
    {
        int levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>
    /// Fills the upload copy and returns its number of levels: the full picture, rows from the top, as
    /// the GPU expects, with the colour of every fully transparent pixel taken from its visible
    /// neighbours so that filtering leaves no dark fringe; then each smaller level, each pixel the mean
    /// of the two by two pixels it covers in the level before, one after another in the same array.
    /// </summary>
    internal int PrepareUpload()
    {
        int levels = MipLevels(Width, Height);
        if (_upload == null)
        {
            int bytes = 0;
            for (int l = 0, w = Width, h = Height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) bytes += w * h * 4;
            _upload = new byte[bytes];
        }
        int row = Width * 4;
        for (int y = 0; y < Height; y++)
            Array.Copy(_rgba, y * row, _upload, (Height - 1 - y) * row, row);
        FillTransparentColours();

        int source = 0, sw = Width, sh = Height;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            int target = source + sw * sh * 4;
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = source + (y0 * sw + x0) * 4, b = source + (y0 * sw + x1) * 4;
                    int c = source + (y1 * sw + x0) * 4, d = source + (y1 * sw + x1) * 4;
                    int o = target + (y * dw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        _upload[o + k] = (byte)((_upload[a + k] + _upload[b + k] + _upload[c + k] + _upload[d + k] + 2) >> 2);
                }
            }
            source = target;
            sw = dw;
            sh = dh;
        }
        return levels;
    }

    /// <summary>The fringe fill of <see cref="PrepareUpload"/>, on the full level of the upload copy.</summary>
    private void FillTransparentColours()
    {
        var upload = _upload!;
        var known = new bool[Width * Height];
        for (int i = 0; i < known.Length; i++) known[i] = upload[i * 4 + 3] != 0;
        var next = new List<int>();
        for (int pass = 0; pass < 16; pass++)
        {
            next.Clear();
            for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int k = y * Width + x;
                if (known[k]) continue;
                float r = 0, g = 0, b = 0;
                int n = 0;
                for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, ny = y + dy;
                    if ((uint)nx >= (uint)Width || (uint)ny >= (uint)Height) continue;
                    int nk = ny * Width + nx;
                    if (!known[nk]) continue;
                    r += upload[nk * 4];
                    g += upload[nk * 4 + 1];
                    b += upload[nk * 4 + 2];
                    n++;
                }
                if (n == 0) continue;
                upload[k * 4] = (byte)(r / n);
                upload[k * 4 + 1] = (byte)(g / n);
                upload[k * 4 + 2] = (byte)(b / n);
                next.Add(k);
            }
            if (next.Count == 0) break;
            foreach (int k in next) known[k] = true;
        }
    }

    /// <summary>The upload copy as <see cref="PrepareUpload"/> left it (tests).</summary>
    internal ReadOnlySpan<byte> UploadCopy => _upload;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}
