using System.Numerics;
using Kiln.Rendering;
using static Raylib_cs.Raylib;

namespace Kiln.Tests.Rendering;

/// <summary>Reads saved pictures of a test's frame where its camera sees a point of the world.</summary>
internal static class PicturePixels
{
    /// <summary>The colour (0 to 1 a channel) of the picture at <paramref name="path"/> where <paramref name="camera"/> sees <paramref name="world"/>.</summary>
    public static Vector3 At(string path, Camera camera, Vector3 world)
    {
        var screen = camera.WorldToScreenPoint(world);
        var image = LoadImage(path);
        try
        {
            var size = Core.EngineTest.Screen;
            int x = (int)(screen.X / size.X * image.Width);
            int y = (int)((1f - screen.Y / size.Y) * image.Height);
            Assert.InRange(x, 0, image.Width - 1);
            Assert.InRange(y, 0, image.Height - 1);
            var c = GetImageColor(image, x, y);
            return new Vector3(c.R, c.G, c.B) / 255f;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>The mean of the three channels there.</summary>
    public static float Brightness(string path, Camera camera, Vector3 world)
    {
        var c = At(path, camera, world);
        return (c.X + c.Y + c.Z) / 3f;
    }
}
