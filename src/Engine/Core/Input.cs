using System.Numerics;

namespace Kiln;

/// <summary>Keys the game can ask about.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Left, Right, Up, Down, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum PointerEventKind : byte { Down, Up }

/// <summary>A press or release of the pointer, at a screen point in pixels from the bottom-left.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);

/// <summary>
/// What a host saw of the platform since the previous frame: the pointer's position now, the
/// presses and releases in the order they happened, and the keys that went down.
/// </summary>
public sealed class InputFrame
{
    public const int MaximumEvents = 16;

    private readonly PointerEvent[] _pointerEvents = new PointerEvent[MaximumEvents];
    private readonly Key[] _keys = new Key[MaximumEvents];

    public Vector2 PointerPosition;
    public int PointerEventCount { get; private set; }
    public int KeyCount { get; private set; }

    public PointerEvent GetPointerEvent(int index) => _pointerEvents[index];
    public Key GetKey(int index) => _keys[index];

    public void AddPointerEvent(PointerEventKind kind, Vector2 position)
    {
        if (PointerEventCount < MaximumEvents) _pointerEvents[PointerEventCount++] = new PointerEvent(kind, position);
    }

    public void AddKey(Key key)
    {
        if (KeyCount < MaximumEvents) _keys[KeyCount++] = key;
    }

    public void Clear()
    {
        PointerEventCount = 0;
        KeyCount = 0;
    }

    /// <summary>Drops the presses and releases, keeping the keys and the pointer's position.</summary>
    public void ClearPointerEvents() => PointerEventCount = 0;

    /// <summary>Takes every <paramref name="key"/> out of the frame; true when there was one.</summary>
    public bool RemoveKey(Key key)
    {
        int kept = 0;
        for (int i = 0; i < KeyCount; i++)
            if (_keys[i] != key) _keys[kept++] = _keys[i];
        bool removed = kept != KeyCount;
        KeyCount = kept;
        return removed;
    }

    /// <summary>Whether a press is among the frame's pointer events.</summary>
    public bool HasPointerDown()
    {
        for (int i = 0; i < PointerEventCount; i++)
            if (_pointerEvents[i].Kind == PointerEventKind.Down) return true;
        return false;
    }
}

/// <summary>
/// The input of the current frame, filled by the host at the start of the frame. Screen points are
/// pixels of the game's reference screen with the origin at the bottom-left.
/// </summary>
public static class Input
{
    private static readonly InputFrame Current = new();
    private static readonly bool[] KeysDown = new bool[(int)Key.F12 + 1];

    /// <summary>The live pointer position (mouse or first touch).</summary>
    public static Vector2 PointerPosition => Current.PointerPosition;

    /// <summary>The pointer position as a 3-vector with z = 0, the form the game stores.</summary>
    public static Vector3 PointerPosition3 => new(Current.PointerPosition, 0f);

    /// <summary>True while the pointer is held at the end of this frame's events.</summary>
    public static bool PointerHeld { get; private set; }

    /// <summary>A press happened in this frame.</summary>
    public static bool PointerPressed { get; private set; }

    /// <summary>A release happened in this frame.</summary>
    public static bool PointerReleased { get; private set; }

    /// <summary>The presses and releases of this frame, in order.</summary>
    public static int PointerEventCount => Current.PointerEventCount;

    public static PointerEvent GetPointerEvent(int index) => Current.GetPointerEvent(index);

    /// <summary>Whether <paramref name="key"/> went down in this frame.</summary>
    public static bool GetKeyDown(Key key) => (uint)key < (uint)KeysDown.Length && KeysDown[(int)key];

    /// <summary>
    /// The reference screen in pixels, as the running host was given it: the size the game lays
    /// itself out for, whatever the size of the window. Zero before a host has started.
    /// </summary>
    public static Vector2 ScreenSize { get; internal set; }

    internal static void Reset()
    {
        Current.Clear();
        Current.PointerPosition = Vector2.Zero;
        PointerHeld = PointerPressed = PointerReleased = false;
        Array.Clear(KeysDown);
    }

    /// <summary>Takes the host's frame: called once at the start of every frame.</summary>
    internal static void Apply(InputFrame frame)
    {
        Current.Clear();
        Current.PointerPosition = frame.PointerPosition;
        PointerPressed = PointerReleased = false;
        for (int i = 0; i < frame.PointerEventCount; i++)
        {
            var e = frame.GetPointerEvent(i);
            Current.AddPointerEvent(e.Kind, e.Position);
            if (e.Kind == PointerEventKind.Down) { PointerPressed = true; PointerHeld = true; }
            else { PointerReleased = true; PointerHeld = false; }
        }
        Array.Clear(KeysDown);
        for (int i = 0; i < frame.KeyCount; i++)
        {
            var k = frame.GetKey(i);
            if ((uint)k < (uint)KeysDown.Length) KeysDown[(int)k] = true;
        }
    }
}
