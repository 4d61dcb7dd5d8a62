using System.Numerics;

namespace Kiln.Hosting;

/// <summary>
/// Runs the engine without a window: a fixed frame time, scripted pointer and key input and a
/// temporary data folder. Tests and the benchmark drive the real scene through it, frame by frame.
/// Input given between frames is delivered in the next frame, in the order it was given. The
/// desktop's pause applies as in a window: Esc and <see cref="WindowActive"/> drive it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly InputFrame _next = new();
    private readonly PauseControl _pause = new();
    private readonly bool _ownsDataFolder;
    private Vector2 _pointer;

    public Engine Engine { get; }

    /// <summary>Seconds per frame; 1/60 unless a test sets another.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>The data folder the game reads and writes.</summary>
    public string DataFolder { get; }

    /// <summary>
    /// Whether the window this host stands in for has the player's attention (focused, not
    /// minimised). Set it false to see the game pause as it does when its window loses focus.
    /// </summary>
    public bool WindowActive { get; set; } = true;

    /// <summary>True while the game is paused (<see cref="PauseControl"/>): its frames advance no game time.</summary>
    public bool IsPaused => _pause.IsPaused;

    /// <summary>Frames run by this host, paused ones included.</summary>
    public int Frames { get; private set; }

    /// <param name="screen">
    /// The reference screen in pixels, which <see cref="Input.ScreenSize"/> reports and pointer
    /// positions are given in.
    /// </param>
    /// <param name="dataFolder">The data folder; a new temporary one (deleted on dispose) when null.</param>
    /// <param name="exceptions">How exceptions from components are treated; tests let them escape.</param>
    /// <param name="audio">Where sound goes; a silent output when null.</param>
    /// <exception cref="ArgumentOutOfRangeException">The screen is not a whole, positive number of pixels.</exception>
    public HeadlessHost(Vector2 screen, string? dataFolder = null, ExceptionPolicy exceptions = ExceptionPolicy.Rethrow,
        Sound.IAudioOutput? audio = null)
    {
        EngineSetup.CheckScreen(screen, nameof(screen));
        _ownsDataFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "kiln-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Application.SetPersistentDataPath(DataFolder);
        Engine = new Engine { ExceptionPolicy = exceptions };
        Input.ScreenSize = screen;
        EngineSetup.AddStandardSystems(Engine, windowed: false, audio);
    }

    public Vector2 PointerPosition => _pointer;

    /// <summary>Moves the pointer (screen pixels from the bottom-left) before the next frame.</summary>
    public void Move(Vector2 position) => _pointer = position;

    public void Move(float x, float y) => Move(new Vector2(x, y));

    /// <summary>Moves the pointer to <paramref name="position"/> and presses it in the next frame.</summary>
    public void Press(Vector2 position)
    {
        _pointer = position;
        _next.AddPointerEvent(PointerEventKind.Down, position);
    }

    public void Press(float x, float y) => Press(new Vector2(x, y));

    /// <summary>Releases the pointer where it is (or at <paramref name="position"/>) in the next frame.</summary>
    public void Release(Vector2? position = null)
    {
        if (position is { } p) _pointer = p;
        _next.AddPointerEvent(PointerEventKind.Up, _pointer);
    }

    /// <summary>A press and a release at one point, both delivered in the next frame.</summary>
    public void Tap(Vector2 position)
    {
        Press(position);
        Release(position);
    }

    /// <summary>Lets <paramref name="key"/> go down in the next frame.</summary>
    public void KeyDown(Key key) => _next.AddKey(key);

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _next.PointerPosition = _pointer;
            if (_pause.Update(_next, WindowActive)) Engine.RunPausedFrame();
            else Engine.RunFrame(FrameTime, _next);
            _next.Clear();
            long mark = Diagnostics.AllocationTrace.Enabled ? Diagnostics.AllocationTrace.Mark() : 0;
            Log.FlushIfDue();
            if (Diagnostics.AllocationTrace.Enabled) Diagnostics.AllocationTrace.Add(typeof(Log), "FlushIfDue", mark);
            Frames++;
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of frame time have passed.</summary>
    public void RunSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime - 1e-4f)));

    /// <summary>Runs frames until <paramref name="done"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    /// <summary>Drags the pointer from one point to another over <paramref name="frames"/> frames, then releases it.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Press(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Move(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        Release();
        Step();
    }

    public void Dispose()
    {
        Engine.Dispose();
        Application.IsPaused = false;
        if (_ownsDataFolder)
        {
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
