using System.Numerics;
using Kiln;
using Kiln.Hosting;

/// <summary>
/// The window's icon, drawn at start-up: a floating gun firing, on a blue tile with rounded
/// corners. Each pixel is sampled 4×4 times, so the edges are smooth at the small size.
/// </summary>
public static class GameIcon
{
    public const int Size = 64;

    public static WindowIcon Make()
    {
        var rgba = new byte[Size * Size * 4];
        const int samples = 4;
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            Vector4 sum = Vector4.Zero;
            for (int sy = 0; sy < samples; sy++)
            for (int sx = 0; sx < samples; sx++)
                sum += Shade(new Vector2(x + (sx + 0.5f) / samples, y + (sy + 0.5f) / samples));
            var c = sum / (samples * samples);
            int i = (y * Size + x) * 4;
            // Colours are summed premultiplied; the icon stores them straight.
            float a = c.W;
            rgba[i] = ToByte(a > 0f ? c.X / a : 0f);
            rgba[i + 1] = ToByte(a > 0f ? c.Y / a : 0f);
            rgba[i + 2] = ToByte(a > 0f ? c.Z / a : 0f);
            rgba[i + 3] = ToByte(a);
        }
        return new WindowIcon(Size, rgba);
    }

    /// <summary>The premultiplied colour at a point of the 64×64 tile (y down).</summary>
    private static Vector4 Shade(Vector2 p)
    {
        if (RoundedBox(p, new Vector2(32, 32), new Vector2(30, 30), 12f) > 0f) return Vector4.Zero;
        // The tile darkens towards the bottom.
        Vector4 colour = Lerp(Palette.Blue, Palette.Black, p.Y / 90f);
        if (Circle(p, new Vector2(52, 24), 7.5f) || Star(p, new Vector2(52, 24))) colour = Opaque(Palette.Yellow);
        if (InGun(p)) colour = Opaque(Palette.Steel);
        if (InGunShade(p)) colour = Opaque(Palette.DarkSteel);
        return colour;
    }

    private static bool InGun(Vector2 p) =>
        Box(p, 12, 18, 46, 28) ||                                     // barrel and slide
        Slanted(p, 16, 26, 27, 50, 6f) ||                              // grip, leaning back
        (Box(p, 24, 28, 36, 36) && !Box(p, 27, 28, 33, 33));          // trigger guard

    private static bool InGunShade(Vector2 p) => Box(p, 12, 25, 46, 28) || Slanted(p, 24, 28, 27, 50, 2f);

    private static bool Box(Vector2 p, float x0, float y0, float x1, float y1) => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;

    /// <summary>A band from (x0, y0) to (x1, y1) of the given width.</summary>
    private static bool Slanted(Vector2 p, float x0, float y0, float x1, float y1, float halfWidth)
    {
        var a = new Vector2(x0 + halfWidth, y0);
        var b = new Vector2(x1 - halfWidth * 0.3f, y1);
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) <= halfWidth;
    }

    private static bool Circle(Vector2 p, Vector2 centre, float radius) => Vector2.DistanceSquared(p, centre) <= radius * radius;

    /// <summary>Four short rays around the muzzle flash.</summary>
    private static bool Star(Vector2 p, Vector2 centre)
    {
        var d = p - centre;
        float r = d.Length();
        if (r < 7f || r > 12f) return false;
        return MathF.Abs(d.X) < 1.2f || MathF.Abs(d.Y) < 1.2f;
    }

    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static Vector4 Opaque(Color c) => new(c.R, c.G, c.B, 1f);

    private static Vector4 Lerp(Color a, Color b, float t) => Vector4.Lerp(Opaque(a), Opaque(b), Math.Clamp(t, 0f, 1f));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
