/*
 * Draws one frame in a real window and compares the census kept of it with numbers worked out from
 * the scene. The test runs with shadows on and off over the same scene: three blocks sharing one
 * mesh, and a floor that casts no shadow. The census is read after the host's single step, and the
 * shadow switch has to be set before that step to count.
 */
using System.Numerics;
using Kiln.Hosting;
using Kiln.Rendering;

namespace Kiln.Tests.Rendering;

/// <summary>
/// The census of a drawn frame counts what was asked of the GPU: the shadow pass over the casters
/// only, the scene over every copy, and the passes with their pixels (a window of the picture's size
/// is drawn into straight, with no target copied into it).
/// </summary>
[Collection(WindowCollection.Name)]
public class RenderCensusTests(VirtualDisplay display)
{
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Casters_reach_the_shadow_pass_and_every_copy_reaches_the_scene(bool shadows)
    {
        display.Require();
        // The console switch is static and so outlives this test; its old value is kept here and
        // put back in the finally block, even when an assertion fails.
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            using var host = new WindowHost("census", Core.EngineTest.Screen);
            var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 2f, -10f);
            new SceneObject("Sun").AddComponent<Light>().Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.9f, 0f);
            // All three blocks take this one mesh object, which is why they count as one draw of
            // three copies.
            var cube = Primitives.CreateCube(Vector3.One);
            for (int i = 0; i < 3; i++)
            {
                var o = new SceneObject("Block");
                o.Transform.Position = new Vector3(i * 1.5f - 1.5f, 0f, 0f);
                o.AddComponent<MeshFilter>().Mesh = cube;
                o.AddComponent<MeshRenderer>();
            }
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            floor.AddComponent<MeshFilter>().Mesh = Primitives.CreateQuad(new Vector2(20f, 20f));
            floor.AddComponent<MeshRenderer>().CastShadows = false;
            RenderSystem.Current!.Shadows = shadows;

            host.Step(new InputFrame());

            var census = RenderSystem.Current!.LastCensus;
            var floorTriangles = floor.GetComponent<MeshFilter>()!.Mesh!.TriangleCount;
            long picture = (long)Core.EngineTest.Screen.X * (long)Core.EngineTest.Screen.Y;
            if (shadows)
            {
                // Triangles are counted per copy, so one draw of three cubes gives three times the
                // cube's count; the floor adds nothing here.
                Assert.Equal((1, 3, 3L * cube.TriangleCount), (census.ShadowDraws, census.ShadowCopies, census.ShadowTriangles));
                Assert.Equal(2, census.Passes);
                // The shadow pass adds 2048 x 2048 = 4,194,304 pixels to the picture's own.
                Assert.Equal(2048L * 2048 + picture, census.Pixels);
            }
            else
            {
                Assert.Equal((0, 0, 0L), (census.ShadowDraws, census.ShadowCopies, census.ShadowTriangles));
                Assert.Equal(1, census.Passes);
                Assert.Equal(picture, census.Pixels);
            }
            // Two draws, the blocks together and the floor; 3 + 1 = 4 copies, the same with or
            // without shadows.
            Assert.Equal((2, 4, 3L * cube.TriangleCount + floorTriangles), (census.SceneDraws, census.SceneCopies, census.SceneTriangles));
            Assert.Equal(census.ShadowDraws + census.SceneDraws, RenderSystem.Current!.LastFrame.DrawCalls);
        }
        finally
        {
            Log.ConsoleEnabled = console;
        }
    }
}
