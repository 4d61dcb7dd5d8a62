using System.Numerics;
using Kiln.Hosting;

namespace Kiln.Tests.Hosting;

public class ScreenFitTests
{
    private static readonly Vector2 Reference = new(540, 960);

    [Theory]
    [InlineData(540, 960, 1f, 0f, 0f)]
    [InlineData(1080, 1920, 2f, 0f, 0f)]
    [InlineData(1000, 960, 1f, 230f, 0f)]  // wide window: bars left and right
    [InlineData(540, 1160, 1f, 0f, 100f)]  // tall window: bars above and below
    [InlineData(270, 960, 0.5f, 0f, 240f)]
    public void The_reference_screen_is_scaled_uniformly_and_centred(float width, float height, float scale, float offsetX, float offsetY)
    {
        var fit = new ScreenFit(Reference, new Vector2(width, height));

        Assert.Equal(scale, fit.Scale, 1e-5f);
        Assert.Equal(new Vector2(offsetX, offsetY), fit.Offset);
    }

    [Theory]
    [InlineData(1000, 960, 230, 0, 0, 960)]      // top-left of the picture is the reference's top-left
    [InlineData(1000, 960, 770, 960, 540, 0)]    // bottom-right
    [InlineData(1080, 1920, 540, 960, 270, 480)] // centre
    [InlineData(540, 1160, 0, 50, 0, 1010)]      // in the bar above the picture: beyond the top
    public void Window_points_map_to_reference_points_from_the_bottom_left_and_back(
        float width, float height, float wx, float wy, float rx, float ry)
    {
        var fit = new ScreenFit(Reference, new Vector2(width, height));

        var reference = fit.WindowToReference(new Vector2(wx, wy));

        Assert.True(Vector2.Distance(new Vector2(rx, ry), reference) < 1e-3f, $"{reference}");
        Assert.True(Vector2.Distance(new Vector2(wx, wy), fit.ReferenceToWindow(reference)) < 1e-3f);
    }
}
