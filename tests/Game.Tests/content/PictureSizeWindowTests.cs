using System.Numerics;
using Kiln;
using Kiln.Hosting;
using Kiln.Rendering;
using Raylib_cs;

/// <summary>
/// The picture is drawn at the size it is shown in the window, not scaled up from the reference
/// size, and shows the same thing at any size: the same framing of the scene, the interface in the
/// same places.
/// </summary>
[Collection(WindowCollection.Name)]
public class PictureSizeWindowTests(VirtualDisplay display)
{
    [WindowFact]
    public void Filling_the_screen_draws_the_same_picture_at_the_screens_size_and_the_window_draws_it_at_the_reference_size_again()
    {
        display.Require();
        using var window = GameWindow.Start();
        var host = window.Host;
        host.Run(maxFrames: 30);
        string small = Shot(window, "small.png");

        host.ToggleFullscreen();
        RunUntil(host, () => host.Fit.Window != new Vector2(540, 960));
        host.Run(maxFrames: 3);
        var fit = host.Fit;
        string large = Shot(window, "large.png");

        host.ToggleFullscreen();
        RunUntil(host, () => host.Fit.Window == new Vector2(540, 960));
        host.Run(maxFrames: 3);
        string again = Shot(window, "again.png");

        var smallImage = Raylib.LoadImage(small);
        var largeImage = Raylib.LoadImage(large);
        var againImage = Raylib.LoadImage(again);
        try
        {
            Assert.Equal((540, 960), (smallImage.Width, smallImage.Height));
            var area = fit.Area;
            Assert.True(area.Height > 960, $"the screen shows the picture larger: {area}");
            Assert.Equal(fit.TargetSize(2f), (largeImage.Width, largeImage.Height));
            if (fit.Scale <= 2f) Assert.Equal((area.Width, area.Height), (largeImage.Width, largeImage.Height));
            Assert.Equal((540, 960), (againImage.Width, againImage.Height));

            Raylib.ImageResize(ref largeImage, 540, 960);
            float same = MeanDifference(smallImage, largeImage);
            Assert.True(same < 8f, $"the large picture, made small, is the small one (mean difference {same:F2})");
            // The measure tells pictures apart: the small one moved down by a few pixels is far from itself.
            Raylib.ImageCrop(ref smallImage, new Rectangle(0, 0, 540, 952));
            Raylib.ImageResizeCanvas(ref smallImage, 540, 960, 0, 8, Raylib_cs.Color.Black);
            float shifted = MeanDifference(smallImage, againImage);
            Assert.True(shifted > 2f * same, $"a picture shifted by 8 pixels differs more ({shifted:F2} against {same:F2})");
        }
        finally
        {
            Raylib.UnloadImage(smallImage);
            Raylib.UnloadImage(largeImage);
            Raylib.UnloadImage(againImage);
        }
    }

    private static string Shot(GameWindow window, string name)
    {
        string path = Path.Combine(window.DataFolder, name);
        RenderSystem.Current!.RequestScreenshot(path);
        window.Host.Run(maxFrames: 1);
        Assert.True(File.Exists(path), name);
        return path;
    }

    /// <summary>The mean difference of the colour channels, 0 to 255, of two pictures of one size.</summary>
    private static float MeanDifference(Image a, Image b)
    {
        double sum = 0;
        for (int y = 0; y < a.Height; y++)
        for (int x = 0; x < a.Width; x++)
        {
            var p = Raylib.GetImageColor(a, x, y);
            var q = Raylib.GetImageColor(b, x, y);
            sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
        }
        return (float)(sum / (3.0 * a.Width * a.Height));
    }

    private static void RunUntil(WindowHost host, Func<bool> done)
    {
        for (int i = 0; i < 60 && !done(); i++) host.Run(maxFrames: 1);
        Assert.True(done());
    }
}
