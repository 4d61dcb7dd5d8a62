using System.Numerics;
using Kiln.Hosting;
using Kiln.Rendering;

namespace Kiln.Tests.Hosting;

/// <summary>
/// The window host builds the scene on a second thread while its window opens: what the build made is
/// there and drawn from the first frame, and a build that fails is thrown from the host's constructor
/// with the window closed and the engine gone, so the next host can start.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowHostBuildTests(VirtualDisplay display)
{
    [WindowFact]
    public void The_scene_built_while_the_window_opens_is_drawn_in_the_first_frame()
    {
        display.Require();
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            int builder = -1;
            using var host = new WindowHost("built while opening", Core.EngineTest.Screen, null, () =>
            {
                builder = Environment.CurrentManagedThreadId;
                var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
                camera.Transform.Position = new Vector3(0, 0, -4);
                var cube = new SceneObject("Cube");
                cube.AddComponent<MeshFilter>().Mesh = Primitives.CreateCube(Vector3.One);
                cube.AddComponent<MeshRenderer>();
            });
            Assert.NotEqual(Environment.CurrentManagedThreadId, builder);
            Assert.Same(host.Engine, Engine.Current);

            host.Step(new InputFrame());
            var drawn = RenderSystem.Current!.LastFrame;
            Assert.Equal(1, drawn.Visible);
            Assert.True(drawn.DrawCalls > 0);
        }
        finally
        {
            Log.ConsoleEnabled = console;
        }
    }

    [WindowFact]
    public void A_build_that_fails_is_thrown_from_the_constructor_and_leaves_no_engine_running()
    {
        display.Require();
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            var error = Assert.Throws<InvalidDataException>(() =>
                new WindowHost("failing build", Core.EngineTest.Screen, null, () => throw new InvalidDataException("no content")));
            Assert.Equal("no content", error.Message);
            Assert.Contains(nameof(A_build_that_fails_is_thrown_from_the_constructor_and_leaves_no_engine_running), error.StackTrace);
            Assert.Null(Engine.Current);

            using var next = new WindowHost("next", Core.EngineTest.Screen);
            next.Step(new InputFrame());
        }
        finally
        {
            Log.ConsoleEnabled = console;
        }
    }
}
