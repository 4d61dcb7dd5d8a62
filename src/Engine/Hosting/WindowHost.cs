using System.Diagnostics;
using System.Numerics;
using Kiln.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Kiln.Hosting;

/// <summary>
/// Runs the engine in a resizable window in real time, with the mouse as the finger.
/// The game draws into a target of its reference screen's size that is scaled into the window,
/// letterboxed; pointer positions map back through the same fit. Every raylib call stays on the
/// thread that opened the window.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly InputFrame _frame = new();
    private bool _wasDown;

    public Engine Engine { get; }

    /// <param name="title">The window's title.</param>
    /// <param name="screen">
    /// The reference screen in pixels: the window opens at this size, the scene is drawn into a target
    /// of this size, and <see cref="Input.ScreenSize"/> reports it.
    /// </param>
    /// <exception cref="ArgumentOutOfRangeException">The screen is not a whole, positive number of pixels.</exception>
    /// <exception cref="InvalidOperationException">No display is running, or the window could not be opened.</exception>
    public WindowHost(string title, Vector2 screen)
    {
        EngineSetup.CheckScreen(screen, nameof(screen));
        EnsureDisplay();
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        InitWindow((int)screen.X, (int)screen.Y, title);
        if (!IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is a display available?).");
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(0); // the host paces frames itself, polling input while it waits
        Engine = new Engine { ExceptionPolicy = ExceptionPolicy.LogAndContinue };
        Input.ScreenSize = screen;
        EngineSetup.AddStandardSystems(Engine, windowed: true);
    }

    /// <summary>
    /// Refuses to open a window on a local X display that is not running: raylib's window start
    /// crashes the process there instead of failing.
    /// </summary>
    private static void EnsureDisplay()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                throw new InvalidOperationException("No display: set DISPLAY to a running X server.");
            return;
        }
        // ":N", ":N.S" and "unix:N" are local sockets; a host name means a remote display we cannot check.
        string local = display.StartsWith("unix:", StringComparison.Ordinal) ? display[4..] : display;
        if (!local.StartsWith(':')) return;
        string number = local[1..].Split('.')[0];
        if (!File.Exists($"/tmp/.X11-unix/X{number}"))
            throw new InvalidOperationException($"The display {display} is not running.");
    }

    /// <summary>The current fit of the reference screen into the window.</summary>
    public ScreenFit Fit => CurrentFit;

    /// <summary>The fit of the open window; the drawing and the pointer mapping both use it.</summary>
    internal static ScreenFit CurrentFit => new(Input.ScreenSize, new Vector2(GetScreenWidth(), GetScreenHeight()));

    /// <summary>Runs frames until the window is closed or <paramref name="maxFrames"/> have run.</summary>
    public void Run(int maxFrames = int.MaxValue)
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        for (int frame = 0; frame < maxFrames && !WindowShouldClose(); frame++)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;

            CollectInput();
            DrawFrame(dt, _frame);
            _frame.Clear();
            CollectInput();
            WaitForNextFrame(clock, now);
        }
    }

    /// <summary>
    /// Runs one frame of <paramref name="frameSeconds"/> at once, with no pacing, fed by
    /// <paramref name="input"/> instead of the mouse and keyboard: tools drive the window frame by
    /// frame this way. The platform's events are still polled, so the window stays responsive.
    /// </summary>
    public void Step(InputFrame input, float frameSeconds = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(input);
        DrawFrame(frameSeconds, input);
    }

    private void DrawFrame(float frameSeconds, InputFrame input)
    {
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.Black);
        Engine.RunFrame(frameSeconds, input);
        FrameProfiler.Begin(FrameSection.Present);
        EndDrawing(); // also polls the platform's events
        FrameProfiler.End(FrameSection.Present);
    }

    /// <summary>Waits out the rest of the frame, polling input every millisecond so that quick clicks are kept.</summary>
    private void WaitForNextFrame(Stopwatch clock, double frameStart)
    {
        int fps = Application.TargetFrameRate;
        if (fps <= 0) return;
        double end = frameStart + 1.0 / fps;
        while (clock.Elapsed.TotalSeconds < end - 0.0015)
        {
            Thread.Sleep(1);
            PollInputEvents();
            CollectInput();
        }
        while (clock.Elapsed.TotalSeconds < end) Thread.SpinWait(50);
    }

    /// <summary>
    /// Turns the platform's pointer and key state into this frame's events. Called after every poll,
    /// so a press and release that fall into different polls of one frame both arrive; raylib itself
    /// cannot report a press and release that fall into a single poll.
    /// </summary>
    private void CollectInput()
    {
        var pos = Fit.WindowToReference(GetMousePosition());
        _frame.PointerPosition = pos;
        bool down = IsMouseButtonDown(MouseButton.Left);
        if (down && !_wasDown) _frame.AddPointerEvent(PointerEventKind.Down, pos);
        if (!down && _wasDown) _frame.AddPointerEvent(PointerEventKind.Up, pos);
        _wasDown = down;
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            var key = KeyMap.FromRaylib((KeyboardKey)k);
            if (key != Key.None) _frame.AddKey(key);
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        CloseWindow();
    }
}
