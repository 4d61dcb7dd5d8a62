/*
 * Translates raylib keys into the engine's own for WindowHost, which drops those that come back as
 * Key.None.
 */
using Raylib_cs;

namespace Kiln.Hosting;

internal static class KeyMap
{
    /// <summary>
    /// Ranges map by offset (C is Key.A + 2), so Key must keep its letters, digits and F1 to F12
    /// consecutive, in raylib's order.
    /// </summary>
    public static Key FromRaylib(KeyboardKey k) => k switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (k - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.Digit0 + (k - KeyboardKey.Zero),
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => Key.F1 + (k - KeyboardKey.F1),
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Enter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        _ => Key.None,
    };
}
