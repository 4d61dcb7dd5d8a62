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
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]  // 607.5 wide from 656.25: the edges go to the nearest pixel
    [InlineData(1280, 720, 438, 0, 405, 720)]
    [InlineData(1280, 1024, 352, 0, 576, 1024)]
    [InlineData(541, 961, 0, 0, 541, 961)]       // a pixel more each way: the picture takes it
    [InlineData(0, 0, 0, 0, 0, 0)]               // minimised
    public void The_picture_covers_whole_window_pixels(int width, int height, int x, int y, int areaWidth, int areaHeight)
    {
        var fit = new ScreenFit(Reference, new Vector2(width, height));

        Assert.Equal(new PixelRect(x, y, areaWidth, areaHeight), fit.Area);
    }

    [Theory]
    [InlineData(540, 960, 540, 960)]
    [InlineData(1080, 1920, 1080, 1920)]
    [InlineData(1920, 1080, 608, 1080)]
    [InlineData(1280, 720, 405, 720)]
    [InlineData(270, 480, 270, 480)]      // smaller than the reference: no larger than it is shown
    [InlineData(1200, 2000, 1080, 1920)]  // beyond twice the reference: twice, scaled up into the window
    [InlineData(3840, 2160, 1080, 1920)]  // a large monitor, full screen
    [InlineData(0, 0, 1, 1)]              // minimised: still a valid target
    public void The_target_has_the_pictures_size_up_to_the_largest_scale(int width, int height, int targetWidth, int targetHeight)
    {
        var fit = new ScreenFit(Reference, new Vector2(width, height));

        Assert.Equal((targetWidth, targetHeight), fit.TargetSize(maxScale: 2f));
    }

    [Theory]
    [InlineData(1080, 1920, 0, 0, 0, 960)]
    [InlineData(1080, 1920, 1080, 1920, 540, 0)]
    [InlineData(1080, 1920, 215, 1701, 107.5, 109.5)]
    [InlineData(1920, 1080, 656, 0, 0, 960)]          // the picture's corners, in whole pixels
    [InlineData(1920, 1080, 1264, 1080, 540, 0)]
    [InlineData(1920, 1080, 960, 540, 270, 480)]
    [InlineData(1280, 720, 438, 720, 0, 0)]
    [InlineData(1280, 720, 843, 0, 540, 960)]
    [InlineData(1280, 720, 100, 360, -450.6667, 480)] // in the bar beside the picture: beyond the left edge
    public void A_pointer_maps_onto_the_picture_as_it_is_drawn(
        float width, float height, float wx, float wy, float rx, float ry)
    {
        var fit = new ScreenFit(Reference, new Vector2(width, height));

        var reference = fit.WindowToReference(new Vector2(wx, wy));

        Assert.True(Vector2.Distance(new Vector2(rx, ry), reference) < 1e-3f, $"{reference}");
        Assert.True(Vector2.Distance(new Vector2(wx, wy), fit.ReferenceToWindow(reference)) < 1e-3f);
    }
}
