/*
 * Checks a software canvas that paints anti-aliased shapes into a buffer of four bytes a pixel.
 * The tests paint with opaque colours on an empty picture, so a pixel's alpha is the share of it
 * that is covered, and the sum of the alphas is the painted area. That area is compared with the
 * shape's exact geometry, while single pixels settle direction, edges and blending. Coordinates
 * start in the lower left corner, and pixel (x, y) is the square from there to (x + 1, y + 1).
 */
using System.Numerics;
using Kiln.Ui;

namespace Kiln.Tests.Ui;

public sealed class PictureTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Blue = new(0, 0, 1);

    private static float Alpha(Picture p, int x, int y) => p.GetPixel(x, y).A;

    /// <summary>The summed coverage of all pixels: the painted area in pixels.</summary>
    private static float Area(Picture p)
    {
        float sum = 0;
        for (int y = 0; y < p.Height; y++)
        for (int x = 0; x < p.Width; x++) sum += Alpha(p, x, y);
        return sum;
    }

    [Fact]
    public void Pixel_rows_count_from_the_bottom()
    {
        var p = new Picture(4, 3);
        p.FillRect(0, 0, 4, 1, Red);

        Assert.Equal(1f, Alpha(p, 2, 0));
        Assert.Equal(0f, Alpha(p, 2, 1));
        // Index 3 is the alpha of the first pixel stored, and 4 × 4 × 2 + 3 = 35 that of the first
        // pixel in the third row. The painted bottom row is thus stored first.
        Assert.Equal(255, p.Pixels[3]);
        Assert.Equal(0, p.Pixels[4 * 4 * 2 + 3]);
    }

    [Fact]
    public void Rectangles_on_whole_pixels_are_exact_and_fractional_edges_are_partly_covered()
    {
        var p = new Picture(10, 10);
        p.FillRect(2, 2, 3, 4, Red);
        Assert.Equal(12f, Area(p), 2);
        Assert.Equal(1f, Alpha(p, 2, 2));
        Assert.Equal(0f, Alpha(p, 5, 2));

        var q = new Picture(10, 10);
        // The span 2.5..5.5 covers half of pixel 2, all of 3 and 4, and half of 5.
        q.FillRect(2.5f, 2, 3, 1, Red);
        Assert.Equal(0.5f, Alpha(q, 2, 2), 1);
        Assert.Equal(1f, Alpha(q, 3, 2), 2);
        Assert.Equal(0.5f, Alpha(q, 5, 2), 1);
    }

    /// <summary>
    /// Exact areas. A ring is its centre line times its width; rounding the corners takes (4 - π)r²
    /// off a rectangle. The band lies inside its outline, so a 32 × 22 hole with radius 8 - 4 = 4
    /// is taken out. The line and the half arc have round ends, which together add one full circle
    /// of half the width.
    /// </summary>
    public static TheoryData<string, float> Shapes => new()
    {
        { "circle", MathF.PI * 20 * 20 },
        { "ring", 2 * MathF.PI * 20 * 4 },
        { "rounded", 40 * 30 - (4 - MathF.PI) * 8 * 8 },
        { "band", 40 * 30 - 32 * 22 - (4 - MathF.PI) * 8 * 8 + (4 - MathF.PI) * 4 * 4 },
        { "line", 40 * 6 + MathF.PI * 3 * 3 },
        { "triangle", 0.5f * 40 * 30 },
        { "half arc", MathF.PI * 20 * 4 + MathF.PI * 2 * 2 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_cover_their_area_with_smooth_edges(string shape, float area)
    {
        var p = new Picture(64, 64);
        var c = new Vector2(32, 32);
        switch (shape)
        {
            case "circle": p.FillCircle(c, 20, Red); break;
            case "ring": p.StrokeCircle(c, 20, 4, Red); break;
            case "rounded": p.FillRoundedRect(10, 10, 40, 30, 8, Red); break;
            case "band": p.StrokeRoundedRect(10, 10, 40, 30, 8, 4, Red); break;
            case "line": p.DrawLine(new Vector2(10, 20), new Vector2(50, 20), 6, Red); break;
            case "triangle": p.FillPolygon([new(10, 10), new(50, 10), new(10, 40)], Red); break;
            case "half arc": p.StrokeArc(c, 20, 4, 0, 180, Red); break;
        }

        // Allows 1 % plus one pixel, about 13.6 for the circle's 1257, as coverage is rounded in
        // each edge pixel.
        Assert.Equal(area, Area(p), area * 0.01f + 1f);
        // One partly covered pixel is enough: the rounded rectangle and the line have straight
        // sides on whole pixels, so just their curves give any.
        bool anyPartial = false;
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
        {
            float a = Alpha(p, x, y);
            anyPartial |= a > 0.05f && a < 0.95f;
        }
        Assert.True(anyPartial, "edges are anti-aliased");
    }

    [Fact]
    public void An_arc_covers_its_sweep_only()
    {
        var p = new Picture(64, 64);
        p.StrokeArc(new Vector2(32, 32), 20, 4, 90, 180, Red);

        Assert.Equal(1f, Alpha(p, 32, 52));  // at 90 degrees
        Assert.Equal(1f, Alpha(p, 12, 32));  // at 180 degrees
        Assert.Equal(0f, Alpha(p, 52, 32));  // at 0 degrees, outside the sweep
        Assert.Equal(0f, Alpha(p, 32, 32));  // the centre
    }

    [Fact]
    public void Polygons_fill_the_same_whichever_way_they_wind()
    {
        // A star has inward corners, so a fill that works for convex shapes alone would fail here.
        // Reversing the points turns the winding round, and the bytes must match exactly.
        Vector2[] star = [new(32, 60), new(40, 40), new(60, 38), new(44, 26), new(50, 6), new(32, 18), new(14, 6), new(20, 26), new(4, 38), new(24, 40)];
        var clockwise = new Picture(64, 64);
        clockwise.FillPolygon(star, Red);
        var counter = new Picture(64, 64);
        counter.FillPolygon(star.Reverse().ToArray(), Red);

        Assert.True(clockwise.Pixels.SequenceEqual(counter.Pixels));
        Assert.Equal(1f, Alpha(clockwise, 32, 32));
        Assert.Equal(0f, Alpha(clockwise, 5, 60));
    }

    [Fact]
    public void Shapes_blend_over_what_is_there()
    {
        var p = new Picture(4, 4);
        p.Clear(Blue);
        p.FillRect(0, 0, 4, 4, Red.WithAlpha(0.5f));
        var c = p.GetPixel(1, 1);
        Assert.Equal(0.5f, c.R, 2);
        Assert.Equal(0.5f, c.B, 2);
        Assert.Equal(1f, c.A, 2);

        // On an empty picture the second layer covers half of what is left, 0.5 + 0.5 × 0.5 =
        // 0.75. Red stays at 1 because colour is stored unmultiplied by alpha.
        var q = new Picture(4, 4);
        q.FillRect(0, 0, 4, 4, Red.WithAlpha(0.5f));
        q.FillRect(0, 0, 4, 4, Red.WithAlpha(0.5f));
        Assert.Equal(0.75f, q.GetPixel(1, 1).A, 2);
        Assert.Equal(1f, q.GetPixel(1, 1).R, 2);
    }

    /// <summary>
    /// One side out of range is enough to be refused; zero counts as out of range, and the maximum
    /// itself is not tried here.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(-1, 10)]
    [InlineData(10, Picture.MaximumSize + 1)]
    public void Impossible_sizes_are_refused(int width, int height)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new Picture(width, height));

    [Fact]
    public void Pixels_outside_the_picture_are_refused_and_shapes_are_clipped()
    {
        var p = new Picture(8, 8);
        // Column 8 is the first one past an 8-pixel row. Single pixels throw there, while shapes
        // reaching far outside are cut off without an error.
        Assert.Throws<ArgumentOutOfRangeException>(() => p.SetPixel(8, 0, Red));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.GetPixel(0, -1));

        p.FillCircle(new Vector2(0, 0), 100, Red);
        p.DrawLine(new Vector2(-50, -50), new Vector2(50, 50), 3, Blue);
        Assert.Equal(1f, Alpha(p, 7, 7));
    }
}
