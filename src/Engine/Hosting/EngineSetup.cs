using System.Numerics;

namespace Kiln.Hosting;

/// <summary>The systems every engine runs, in frame order, for the window host and the headless host alike.</summary>
public static class EngineSetup
{
    /// <summary>
    /// Checks a reference screen given to a host: the size in pixels that the game lays itself out
    /// for and draws into, whole and positive in both directions.
    /// </summary>
    internal static Vector2 CheckScreen(Vector2 screen, string paramName)
    {
        if (!(screen.X >= 1f && screen.Y >= 1f) || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y)
            || screen.X != MathF.Floor(screen.X) || screen.Y != MathF.Floor(screen.Y))
            throw new ArgumentOutOfRangeException(paramName, screen, "A reference screen is a whole number of pixels, at least 1, in both directions.");
        return screen;
    }

    /// <param name="audio">Where sound goes; the platform's device in a window, nothing headless, when null.</param>
    public static void AddStandardSystems(Engine engine, bool windowed, Sound.IAudioOutput? audio = null) =>
        AddStandardSystems(engine, windowed ? new Rendering.Backend.RaylibBackend() : new Rendering.NullBackend(),
            audio ?? (windowed ? Sound.RaylibAudioOutput.Open() : new Sound.NullAudioOutput()));

    internal static void AddStandardSystems(Engine engine, Rendering.IRenderBackend drawing, Sound.IAudioOutput audio)
    {
        // Systems are added here in the order they take part in the frame.
        engine.AddSystem(new Physics.PhysicsSystem());
        engine.AddSystem(new Ui.EventSystem());
        engine.AddSystem(new Services.ServiceSystem());
        engine.AddSystem(new Animation.AnimationSystem());
        engine.AddSystem(new CameraRig.CameraRigSystem());
        var canvases = engine.AddSystem(new Ui.CanvasSystem());
        Diagnostics.StartupTimeline.Record("systems");
        engine.AddSystem(new Rendering.RenderSystem(drawing));
        Rendering.RenderSystem.AddOverlay(canvases);
        engine.AddSystem(new Sound.AudioSystem(audio));
        Diagnostics.StartupTimeline.Record("audio");
    }
}
