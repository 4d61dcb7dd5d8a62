namespace Kiln.Hosting;

/// <summary>
/// The desktop's pause, the same in every host: the game holds still while its window is out of
/// the player's hands (focus lost, minimised) and when Esc is pressed; a click or Esc resumes it.
/// While paused the host runs no game frames, so no game time passes; the mixer holds its voices
/// (<see cref="Audio.Paused"/>) and <see cref="Application.IsPaused"/> tells the rest of the engine.
/// <para>Esc never reaches the game. The click that resumes does not either, up to its release, and
/// a hold that a pause cut short is released as the game resumes.</para>
/// </summary>
public sealed class PauseControl
{
    private bool _swallowUntilRelease;

    public bool IsPaused => Application.IsPaused;

    public PauseControl() => Application.IsPaused = false;

    /// <summary>Pauses the game until a click or Esc.</summary>
    public void Pause() => Set(true);

    private static void Set(bool paused)
    {
        Application.IsPaused = paused;
        Audio.Paused = paused;
    }

    /// <summary>
    /// Takes this frame's input and the window's state; filters what the game must not see and
    /// returns whether the frame is a paused one.
    /// </summary>
    public bool Update(InputFrame input, bool windowActive)
    {
        ArgumentNullException.ThrowIfNull(input);
        bool escape = input.RemoveKey(Key.Escape);
        if (!windowActive)
        {
            Pause();
        }
        else if (Application.IsPaused)
        {
            bool click = input.HasPointerDown();
            if (click || escape)
            {
                Set(false);
                Resume(input, click);
                return false;
            }
        }
        else if (escape)
        {
            Pause();
        }

        if (Application.IsPaused)
        {
            input.ClearPointerEvents();
            return true;
        }
        if (_swallowUntilRelease) SwallowUntilRelease(input);
        return false;
    }

    private void Resume(InputFrame input, bool byClick)
    {
        bool releasedHere = false;
        for (int i = 0; i < input.PointerEventCount; i++)
            releasedHere = input.GetPointerEvent(i).Kind == PointerEventKind.Up;
        input.ClearPointerEvents();
        _swallowUntilRelease = byClick && !releasedHere;
        // A hold the pause cut short ends now, so the game is not left aiming at nothing.
        if (Input.PointerHeld) input.AddPointerEvent(PointerEventKind.Up, input.PointerPosition);
    }

    private void SwallowUntilRelease(InputFrame input)
    {
        for (int i = 0; i < input.PointerEventCount; i++)
        {
            if (input.GetPointerEvent(i).Kind != PointerEventKind.Up) continue;
            _swallowUntilRelease = false;
            // Events after the release are the player's next press and go through.
            var rest = new PointerEvent[input.PointerEventCount - i - 1];
            for (int j = 0; j < rest.Length; j++) rest[j] = input.GetPointerEvent(i + 1 + j);
            input.ClearPointerEvents();
            foreach (var e in rest) input.AddPointerEvent(e.Kind, e.Position);
            return;
        }
        input.ClearPointerEvents();
    }
}
