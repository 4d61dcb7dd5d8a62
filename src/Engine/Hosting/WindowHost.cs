using System.Diagnostics;
using System.Numerics;
using System.Runtime.ExceptionServices;
using Kiln.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Kiln.Hosting;

/// <summary>The window cannot be opened: no usable display, or the graphics stack refused.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// Runs the engine in a resizable window in real time, with the mouse as the finger.
/// The game draws into a target of the picture's size in the window, copied into it letterboxed,
/// while its interface keeps its layout in reference pixels; pointer positions map back through
/// the same fit (<see cref="ScreenFit"/>). Every raylib call stays on the
/// thread that opened the window.
/// <para>Desktop conventions: F11 and Alt+Enter switch between the window and a borderless
/// full-screen one; the game pauses when the window loses focus or is minimised and on Esc
/// (<see cref="PauseControl"/>), and shows "Paused" over the picture; a close request ends
/// <see cref="Run"/> within the frame it arrives in.</para>
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly InputFrame _frame = new();
    private readonly PauseControl _pause = new();
    private readonly Ui.UiFont _font = new();
    private bool _wasDown;
    private volatile bool _closeRequested;

    public Engine Engine { get; }

    /// <summary>A line shown small at the top of the window while set (for example, that progress cannot be saved).</summary>
    public string? Notice { get; set; }

    /// <summary>True once the window was asked to close (its close button, the window manager).</summary>
    public bool CloseRequested => _closeRequested;

    public bool IsPaused => _pause.IsPaused;

    /// <summary>Asks the run to end at the end of the frame, as the close button does; callable from any thread.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>
    /// Called while <see cref="Run"/> waits out a frame, after each poll of the platform's events:
    /// tools and tests act at that moment with it.
    /// </summary>
    public Action? Waiting { get; set; }

    /// <param name="title">The window's title.</param>
    /// <param name="screen">
    /// The reference screen in pixels: the window opens at this size, the interface is laid out in it
    /// whatever size the window takes, and <see cref="Input.ScreenSize"/> reports it.
    /// </param>
    /// <param name="icon">The window's icon, or null for the platform's own.</param>
    /// <exception cref="ArgumentOutOfRangeException">The screen is not a whole, positive number of pixels.</exception>
    /// <exception cref="WindowUnavailableException">No usable display, or no window could be opened on it.</exception>
    public WindowHost(string title, Vector2 screen, WindowIcon? icon = null) : this(title, screen, icon, null) { }

    /// <summary>
    /// Opens the window and, at the same time, makes the engine's systems and runs
    /// <paramref name="build"/> on a second thread: opening a window and its graphics context is
    /// mostly waiting on the platform's libraries, and the game's content need not wait for it. Only
    /// that thread touches the engine until both are done; then the host goes on on this thread,
    /// which all raylib calls stay on. <paramref name="build"/> must not draw or call raylib.
    /// </summary>
    /// <param name="build">Builds the game's scene in the new engine; null builds nothing.</param>
    /// <exception cref="WindowUnavailableException">No usable display, or no window could be opened on it.</exception>
    /// <remarks>An exception thrown by <paramref name="build"/> is thrown here, once the window is open.</remarks>
    public WindowHost(string title, Vector2 screen, WindowIcon? icon, Action? build)
    {
        EngineSetup.CheckScreen(screen, nameof(screen));
        if (DisplayCheck.Problem() is { } problem) throw new WindowUnavailableException(problem);
        StartupTimeline.Record("display");
        SetTraceLogLevel(TraceLogLevel.Warning);
        Engine = new Engine { ExceptionPolicy = ExceptionPolicy.LogAndContinue };
        Input.ScreenSize = screen;
        var drawing = new WindowRenderBackend();
        ExceptionDispatchInfo? failure = null;
        var builder = new Thread(() =>
        {
            try
            {
                EngineSetup.AddStandardSystems(Engine, drawing, Sound.RaylibAudioOutput.Open());
                build?.Invoke();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        }) { Name = "Start-up", IsBackground = true };
        builder.Start();

        // No multisampling of the window itself: the picture is drawn into a target of its own and
        // copied into the window pixel for pixel, so a multisampled window shows nothing more and,
        // under software OpenGL, takes about a tenth of a second longer to open.
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow((int)screen.X, (int)screen.Y, title);
        StartupTimeline.Record("window");
        bool ready = IsWindowReady();
        if (ready)
        {
            SetExitKey(KeyboardKey.Null);
            SetTargetFPS(0); // the host paces frames itself, polling input while it waits
            if (icon is { } i) SetIcon(i);
            drawing.Open(); // its shaders compile while the scene may still be building
            StartupTimeline.Record("renderer");
        }
        builder.Join();
        if (!ready || failure != null)
        {
            Engine.Dispose();
            if (ready) CloseWindow();
        }
        if (!ready)
            throw new WindowUnavailableException(
                "The window could not be opened: the display answered but OpenGL did not start (install the Mesa OpenGL drivers: libgl1 libgl1-mesa-dri).");
        failure?.Throw();
    }

    /// <summary>The current fit of the reference screen into the window.</summary>
    public ScreenFit Fit => CurrentFit;

    /// <summary>The fit of the open window; the drawing and the pointer mapping both use it.</summary>
    internal static ScreenFit CurrentFit => new(Input.ScreenSize, new Vector2(GetScreenWidth(), GetScreenHeight()));

    /// <summary>Whether the window fills the screen (borderless).</summary>
    public bool IsFullscreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Switches between the window and a borderless window that fills the monitor. Borderless
    /// rather than a video mode change: the window keeps its size in step with what is drawn,
    /// so the letterbox and the pointer mapping stay right.
    /// </summary>
    public void ToggleFullscreen() => ToggleBorderlessWindowed();

    /// <summary>Runs frames until the window is asked to close or <paramref name="maxFrames"/> have run.</summary>
    public void Run(int maxFrames = int.MaxValue)
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        for (int frame = 0; frame < maxFrames && !PollClose(); frame++)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;

            CollectInput();
            bool paused = _pause.Update(_frame, IsWindowFocused() && !IsWindowMinimized());
            DrawFrame(dt, _frame, paused);
            _frame.Clear();
            if (PollClose()) break;
            CollectInput();
            Log.FlushIfDue();
            WaitForNextFrame(clock, now);
        }
    }

    /// <summary>
    /// Runs one frame of <paramref name="frameSeconds"/> at once, with no pacing and no pause,
    /// fed by <paramref name="input"/> instead of the mouse and keyboard: tools drive the window
    /// frame by frame this way. The platform's events are still polled, so the window stays
    /// responsive and <see cref="CloseRequested"/> is kept up to date.
    /// </summary>
    public void Step(InputFrame input, float frameSeconds = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(input);
        DrawFrame(frameSeconds, input, paused: false);
        PollClose();
        Log.FlushIfDue();
    }

    /// <summary>
    /// Whether a close was asked for, latched: raylib's own flag tells only about the latest poll
    /// of the platform's events, and the host polls several times a frame. Called after every poll.
    /// </summary>
    private bool PollClose()
    {
        if (WindowShouldClose()) _closeRequested = true;
        return _closeRequested;
    }

    private void DrawFrame(float frameSeconds, InputFrame input, bool paused)
    {
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.Black);
        if (paused) Engine.RunPausedFrame();
        else Engine.RunFrame(frameSeconds, input);
        if (paused) DrawPaused();
        if ((Notice ?? Application.Notice) is { } notice) DrawNotice(notice);
        FrameProfiler.Begin(FrameSection.Present);
        EndDrawing(); // also polls the platform's events
        FrameProfiler.End(FrameSection.Present);
    }

    private static readonly byte[] PausedText = Utf8Z("Paused");
    private static readonly byte[] ResumeText = Utf8Z("Click or press Esc to resume");
    private string? _noticeShown;
    private byte[] _noticeText = [0];

    private void DrawPaused()
    {
        var fit = Fit;
        var size = Input.ScreenSize * fit.Scale;
        var area = fit.Area;
        DrawRectangle(area.X, area.Y, area.Width, area.Height, new Raylib_cs.Color(0, 0, 0, 150));
        // A solid band in the upper third holds the words, clear of the game's own buttons below.
        float top = fit.Offset.Y + size.Y * 0.3f;
        DrawRectangle(area.X, (int)top, area.Width, (int)(170f * fit.Scale), new Raylib_cs.Color(12, 16, 28, 225));
        DrawCentred(PausedText, top + 25f * fit.Scale, 64f * fit.Scale, Raylib_cs.Color.White);
        DrawCentred(ResumeText, top + 115f * fit.Scale, 24f * fit.Scale, new Raylib_cs.Color(220, 220, 220, 255));
    }

    private void DrawNotice(string notice)
    {
        if (!ReferenceEquals(notice, _noticeShown))
        {
            _noticeShown = notice;
            _noticeText = Utf8Z(notice);
        }
        var fit = Fit;
        float size = MathF.Max(12f, 17f * fit.Scale);
        var area = fit.Area;
        DrawRectangle(area.X, area.Y, area.Width, (int)(size * 1.8f), new Raylib_cs.Color(120, 20, 20, 220));
        DrawCentred(_noticeText, fit.Offset.Y + size * 0.4f, size, Raylib_cs.Color.White);
    }

    /// <summary>
    /// Draws a line of text centred across the picture, made smaller where it would not fit; the
    /// text is kept encoded, so that drawing it allocates nothing.
    /// </summary>
    private unsafe void DrawCentred(byte[] utf8, float top, float size, Raylib_cs.Color color)
    {
        var fit = Fit;
        float room = Input.ScreenSize.X * fit.Scale * 0.94f;
        fixed (byte* text = utf8)
        {
            var font = _font.For(size);
            float width = MeasureTextEx(font, (sbyte*)text, size, 0f).X;
            if (width > room)
            {
                size *= room / width;
                font = _font.For(size);
                width = MeasureTextEx(font, (sbyte*)text, size, 0f).X;
            }
            float x = fit.Offset.X + (Input.ScreenSize.X * fit.Scale - width) * 0.5f;
            DrawTextEx(font, (sbyte*)text, new Vector2(MathF.Round(x), MathF.Round(top)), size, 0f, color);
        }
    }

    private static byte[] Utf8Z(string text)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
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
            Waiting?.Invoke();
            if (PollClose()) return;
            CollectInput();
        }
        while (clock.Elapsed.TotalSeconds < end) Thread.SpinWait(50);
    }

    /// <summary>
    /// Turns the platform's pointer and key state into this frame's events. Called after every poll,
    /// so a press and release that fall into different polls of one frame both arrive; raylib itself
    /// cannot report a press and release that fall into a single poll. F11 and Alt+Enter are the
    /// host's own and go no further.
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
            var raw = (KeyboardKey)k;
            bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
            if (raw == KeyboardKey.F11 || (alt && (raw == KeyboardKey.Enter || raw == KeyboardKey.KpEnter)))
            {
                ToggleFullscreen();
                continue;
            }
            var key = KeyMap.FromRaylib(raw);
            if (key != Key.None) _frame.AddKey(key);
        }
    }

    private static unsafe void SetIcon(WindowIcon icon)
    {
        fixed (byte* pixels = icon.Rgba)
        {
            var image = new Image
            {
                Data = pixels, Width = icon.Size, Height = icon.Size, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            SetWindowIcon(image); // copied by the platform at once
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        _font.Dispose();
        CloseWindow();
        Application.IsPaused = false;
        Log.Flush();
    }
}

/// <summary>A square window icon: <see cref="Size"/>² pixels of red, green, blue and alpha bytes, row by row from the top.</summary>
public sealed class WindowIcon
{
    public WindowIcon(int size, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != size * size * 4) throw new ArgumentException($"An icon of {size}x{size} needs {size * size * 4} bytes.", nameof(rgba));
        Size = size;
        Rgba = rgba;
    }

    public int Size { get; }

    public byte[] Rgba { get; }
}
