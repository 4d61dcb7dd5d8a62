using System.Numerics;
using Kiln.Hosting;
using Kiln.Rendering;

namespace Kiln.Tests.Rendering;

/// <summary>
/// The drawn picture: blocks at several distances ahead of the camera, and a long floor of two triangles
/// beside them, melt into the fog's colour as the fog says, from their own colour before its start to the
/// fog's colour wholly past its end, whatever the size of the triangles they are made of.
/// </summary>
[Collection(WindowCollection.Name)]
public class FogPictureTests(VirtualDisplay display)
{
    private const float FogStart = 10f, FogEnd = 30f;

    // The camera stands off the world's origin, looking along +z.
    private static readonly Vector3 Eye = new(1f, 0.5f, -3f);

    // Where the middle of each block's face towards the camera is: before the fog, inside it, past its end;
    // one above the other in the picture, so that none hides another.
    private static readonly Vector3[] Faces =
    [
        Eye + new Vector3(0f, -0.4f * 6f, 6f),
        Eye + new Vector3(0.5f, -0.2f * 13f, 13f),
        Eye + new Vector3(-0.5f, 0f, 20f),
        Eye + new Vector3(0.5f, 0.2f * 27f, 27f),
        Eye + new Vector3(0f, 0.4f * 45f, 45f),
    ];

    // Points on the floor, a strip two units wide and a hundred long to the left below the blocks.
    private static readonly Vector3[] FloorPoints =
    [
        Eye + new Vector3(-2f, -4f, 9f),
        Eye + new Vector3(-2f, -4f, 14f),
        Eye + new Vector3(-2f, -4f, 22f),
    ];

    [WindowFact]
    public void Far_blocks_take_the_fog_colour_as_far_as_their_distance_says()
    {
        display.Require();
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        string clear = Path.Combine(Path.GetTempPath(), "kiln-fog-off-" + Guid.NewGuid().ToString("N") + ".png");
        string fogged = Path.Combine(Path.GetTempPath(), "kiln-fog-on-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            using var host = new WindowHost("fog", Core.EngineTest.Screen);
            var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.Transform.Position = Eye;
            camera.ClearColor = new Color(0.2f, 0.4f, 0.8f);
            camera.SkyColor = camera.ClearColor;
            foreach (var face in Faces)
            {
                var block = new SceneObject("Block");
                block.Transform.Position = face + new Vector3(0f, 0f, 0.5f);
                block.AddComponent<MeshFilter>().Mesh = Primitives.CreateCube(Vector3.One);
                block.AddComponent<MeshRenderer>().Material = new Material { Color = new Color(0.9f, 0.5f, 0.1f) };
            }

            var floor = new SceneObject("Floor");
            floor.Transform.Position = Eye + new Vector3(-2f, -4f, 50f);
            floor.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            floor.AddComponent<MeshFilter>().Mesh = Primitives.CreateQuad(new Vector2(2f, 100f));
            floor.AddComponent<MeshRenderer>().Material = new Material { Color = new Color(0.3f, 0.8f, 0.3f) };

            RenderSystem.Current!.RequestScreenshot(clear);
            host.Step(new InputFrame());
            camera.FogStart = FogStart;
            camera.FogEnd = FogEnd;
            RenderSystem.Current.RequestScreenshot(fogged);
            host.Step(new InputFrame());

            var fog = new Vector3(0.2f, 0.4f, 0.8f);
            foreach (var face in Faces.Concat(FloorPoints))
            {
                var own = PicturePixels.At(clear, camera, face);
                var seen = PicturePixels.At(fogged, camera, face);
                float distance = Vector3.Distance(face, Eye);
                float t = Math.Clamp((distance - FogStart) / (FogEnd - FogStart), 0f, 1f);
                var expected = Vector3.Lerp(own, fog, t * t * (3f - 2f * t));
                Assert.True(Vector3.Distance(seen, expected) < 0.03f,
                    $"the point at {face} ({distance:F1} away) shows {seen}, expected {expected} (own colour {own})");
            }
        }
        finally
        {
            Log.ConsoleEnabled = console;
            File.Delete(clear);
            File.Delete(fogged);
        }
    }
}
