/*
 * Gives each test a headless engine host and puts the process-wide console setting back
 * afterwards. The test framework constructs the class anew for a test and disposes it after, so no
 * host is carried over from one test to the next. VectorAssert adds comparisons with a tolerance,
 * for the rounding in matrix and quaternion work.
 */
using System.Numerics;
using Kiln.Hosting;
using Kiln.Rendering;

namespace Kiln.Tests.Rendering;

/// <summary>Base of tests that need a running engine: a fresh headless host per test, a quiet console.</summary>
public abstract class HeadlessTest : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the setting from before
    /// it was silenced.
    /// </summary>
    private readonly bool _console = Log.ConsoleEnabled;

    protected HeadlessTest()
    {
        Log.ConsoleEnabled = false;
        Host = new HeadlessHost(Core.EngineTest.Screen);
    }

    protected HeadlessHost Host { get; }

    protected RenderSystem Renderer => Host.Engine.GetSystem<RenderSystem>()!;

    /// <summary>A main camera at <paramref name="position"/> looking along +z, turned by <paramref name="euler"/> degrees.</summary>
    protected static Camera MainCamera(Vector3 position, Vector3 euler = default, float fieldOfView = 60f)
    {
        var o = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return camera;
    }

    public void Dispose()
    {
        // The host goes first, so that its shutdown is still quiet.
        Host.Dispose();
        Log.ConsoleEnabled = _console;
        GC.SuppressFinalize(this);
    }
}

internal static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"Expected {expected}, got {actual} (off by {Vector3.Distance(expected, actual)}).");
    }

    public static void Near(Quaternion expected, Quaternion actual, float degrees = 0.1f)
    {
        // Compares by the angle between the rotations, in degrees, not by components.
        float angle = Rotations.Angle(expected, actual);
        if (angle > degrees) Assert.Fail($"Expected {expected}, got {actual} ({angle} degrees apart).");
    }
}
