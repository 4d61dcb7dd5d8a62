using System.Numerics;
using Kiln.Hosting;
using Kiln.Rendering;
using Kiln.Rendering.Backend;
using Kiln.Tests.Ui;
using Kiln.Ui;
using static Raylib_cs.Raylib;

namespace Kiln.Tests.Rendering;

/// <summary>
/// A window whose size is the picture's has the frame drawn straight into it: its screenshot is the
/// picture drawn into the target and copied, the right way up, with the shadows, the sky and the
/// overlays in their places. The window's framebuffer is rasterised upside down by the driver, so a
/// triangle's edge may give a pixel to its neighbour: a handful of edge pixels may differ, nothing else.
/// </summary>
[Collection(WindowCollection.Name)]
public class StraightIntoWindowTests(VirtualDisplay display)
{
    [WindowFact]
    public void The_screenshot_of_a_frame_drawn_into_the_window_is_the_copied_picture()
    {
        display.Require();
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        string straight = Path.Combine(Path.GetTempPath(), "kiln-straight-" + Guid.NewGuid().ToString("N") + ".png");
        string copied = Path.Combine(Path.GetTempPath(), "kiln-copied-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            using var host = new WindowHost("straight", Core.EngineTest.Screen);
            var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 3f, -9f);
            camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f);
            camera.ClearColor = new Color(0.7f, 0.8f, 0.9f);
            camera.SkyColor = new Color(0.2f, 0.3f, 0.7f);
            new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.9f, 0f);
            var cube = Primitives.CreateCube(Vector3.One);
            for (int i = 0; i < 3; i++)
            {
                var o = new SceneObject("Block");
                o.Transform.Position = new Vector3(i * 2f - 2f, 0.5f * i, 2f * i);
                o.AddComponent<MeshFilter>().Mesh = cube;
                o.AddComponent<MeshRenderer>().Material = new Material { Color = new Color(0.9f, 0.5f * i, 0.1f) };
            }
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 10f);
            floor.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            floor.AddComponent<MeshFilter>().Mesh = Primitives.CreateQuad(new Vector2(20f, 40f));
            floor.AddComponent<MeshRenderer>().Material = new Material { Color = new Color(0.3f, 0.8f, 0.3f) };
            // A widget near one corner, half see-through: a picture read upside down or without its overlays shows.
            var canvas = UiScene.NewCanvas("Canvas", 0);
            UiScene.Widget("Badge", canvas.Transform, new Vector2(60f, 90f), new Vector2(80f, 40f))
                .GetComponent<Image>()!.Color = new Color(1f, 0f, 1f, 0.6f);

            host.Step(new InputFrame());
            RenderSystem.Current!.RequestScreenshot(straight);
            host.Step(new InputFrame());
            Assert.Equal(2, RenderSystem.Current.LastCensus.Passes);
            RaylibBackend.StraightIntoWindow = false;
            RenderSystem.Current.RequestScreenshot(copied);
            host.Step(new InputFrame());
            Assert.Equal(3, RenderSystem.Current.LastCensus.Passes);

            var a = LoadImage(straight);
            var b = LoadImage(copied);
            try
            {
                Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
                int differing = 0, badge = 0, total = a.Width * a.Height;
                var colours = new HashSet<int>();
                for (int y = 0; y < a.Height; y++)
                    for (int x = 0; x < a.Width; x++)
                    {
                        var p = GetImageColor(a, x, y);
                        var q = GetImageColor(b, x, y);
                        int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                        if (d > 2) differing++;
                        if (q.R > 150 && q.G < 140 && q.B > 150) badge++;
                        colours.Add(q.R << 16 | q.G << 8 | q.B);
                    }
                // The copied picture holds the scene, the sky's gradient and the badge, so agreeing with it means something.
                Assert.True(colours.Count > 50, $"the copied picture has only {colours.Count} colours");
                Assert.InRange(badge, 2000, 5000);
                Assert.True(differing < total / 500, $"{differing} of {total} pixels differ");
            }
            finally
            {
                UnloadImage(a);
                UnloadImage(b);
            }
        }
        finally
        {
            RaylibBackend.StraightIntoWindow = true;
            Log.ConsoleEnabled = console;
            File.Delete(straight);
            File.Delete(copied);
        }
    }
}
