using System.Numerics;
using Kiln.Hosting;
using Kiln.Rendering;

namespace Kiln.Tests.Rendering;

/// <summary>
/// The drawn picture: a block on a floor, lit from behind it at a slant, darkens the floor in front of
/// it where its shadow falls, and only there.
/// </summary>
[Collection(WindowCollection.Name)]
public class ShadowPictureTests(VirtualDisplay display)
{
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_block_shadows_the_floor_on_the_far_side_from_the_light(bool shadows)
    {
        display.Require();
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        string path = Path.Combine(Path.GetTempPath(), "kiln-shadow-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            using var host = new WindowHost("shadow", Core.EngineTest.Screen);
            var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 4f, -8f);
            camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.45f);
            var sun = new SceneObject("Sun").AddComponent<Light>();
            // Falling at 60 degrees towards the camera: the block's shadow lies in front of it, in view.
            var fall = Vector3.Normalize(new Vector3(0f, -MathF.Sin(MathF.PI / 3f), -MathF.Cos(MathF.PI / 3f)));
            sun.Transform.Rotation = Rotation(fall);
            var block = new SceneObject("Block");
            block.AddComponent<MeshFilter>().Mesh = Primitives.CreateCube(Vector3.One);
            block.AddComponent<MeshRenderer>();
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            floor.AddComponent<MeshFilter>().Mesh = Primitives.CreateQuad(new Vector2(20f, 20f));
            floor.AddComponent<MeshRenderer>().CastShadows = false;
            RenderSystem.Current!.Shadows = shadows;
            Assert.True(Vector3.Distance(sun.Transform.Forward, fall) < 1e-3f);

            RenderSystem.Current.RequestScreenshot(path);
            host.Step(new InputFrame());

            // The shadow's middle, the floor beside it, and the floor behind the light's side of the block.
            float shaded = PicturePixels.Brightness(path, camera, new Vector3(0f, -0.5f, -0.8f));
            float beside = PicturePixels.Brightness(path, camera, new Vector3(2.5f, -0.5f, -0.8f));
            if (shadows) Assert.True(shaded < 0.8f * beside, $"shadow {shaded} against lit floor {beside}");
            else Assert.True(MathF.Abs(shaded - beside) < 0.05f * beside, $"unshadowed {shaded} against {beside}");
        }
        finally
        {
            Log.ConsoleEnabled = console;
            File.Delete(path);
        }
    }

    private static Quaternion Rotation(Vector3 forward)
    {
        // Yaw about Y, then pitch about X, as a transform's forward (0, 0, 1) turns.
        float yaw = MathF.Atan2(forward.X, forward.Z);
        float pitch = MathF.Asin(-forward.Y);
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }
}
