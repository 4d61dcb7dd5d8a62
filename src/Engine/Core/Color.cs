/*
 * Keeps a colour as four floats in an immutable value compared channel by channel; blending,
 * scaling and replacing alpha give new values without clamping, so channels can leave the 0 to 1
 * range.
 */
using System.Numerics;

namespace Kiln;

/// <summary>A colour with red, green, blue and alpha from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>
    /// Its hidden channels are black, so a Lerp halfway to White gives 0.5 in all four channels,
    /// not a half-transparent white.
    /// </summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);

    /// <summary>A colour from 0–255 channel values.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A colour from a 0xRRGGBB number.</summary>
    public static Color FromHex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    /// <summary>
    /// Alpha blends like the other channels; t outside 0 to 1 extrapolates past a or b.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public Color WithAlpha(float a) => this with { A = a };

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>
    /// Scales brightness only and keeps alpha: Grey * 3 has channels of 1.5 and alpha 1.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
