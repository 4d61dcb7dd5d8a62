using System.Numerics;

namespace Kiln.Hosting;

/// <summary>The systems every engine runs, in frame order, for the window host and the headless host alike.</summary>
public static class EngineSetup
{
    /// <summary>The portrait screen the game is laid out for, in pixels.</summary>
    public static readonly Vector2 ReferenceScreen = new(540, 960);

    /// <param name="audio">Where sound goes; the platform's device in a window, nothing headless, when null.</param>
    public static void AddStandardSystems(Engine engine, bool windowed, Sound.IAudioOutput? audio = null)
    {
        // Systems are added here in the order they take part in the frame.
        engine.AddSystem(new Physics.PhysicsSystem());
        engine.AddSystem(new Ui.EventSystem());
        engine.AddSystem(new Animation.AnimationSystem());
        engine.AddSystem(new CameraRig.CameraRigSystem());
        var canvases = engine.AddSystem(new Ui.CanvasSystem());
        engine.AddSystem(new Rendering.RenderSystem(windowed));
        Rendering.RenderSystem.AddOverlay(canvases);
        engine.AddSystem(new Sound.AudioSystem(audio ?? (windowed ? Sound.RaylibAudioOutput.Open() : new Sound.NullAudioOutput())));
    }
}
