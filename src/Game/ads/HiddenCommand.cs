using Kiln;
using Kiln.Rendering;
using Kiln.Ui;

namespace Tessel;

/// <summary>
/// Watches the pointer for a secret sequence of screen regions. The screen is a keypad of three by
/// three regions, 1 2 3 along the bottom, 4 5 6 in the middle and 7 8 9 along the top; each new press
/// enters the digit of its region, and when the last digits entered are <see cref="password"/>,
/// <see cref="onMatch"/> is raised. It is one of the event system's raycasters, asked at every step
/// of the pointer, but it never reports a hit, so every press still reaches the interface and the game.
/// </summary>
public class HiddenCommand : Component, IRaycaster
{
    /// <summary>What an empty password becomes: nine symbols, none a digit, so that nothing can match.</summary>
    public const string NeverMatches = "#########";

    /// <summary>The event camera; the main camera when empty.</summary>
    public Camera? camera;

    /// <summary>The sequence to enter; only digits 1 to 9 can ever match.</summary>
    public string password = "";

    /// <summary>Raised when the sequence is entered.</summary>
    public Action? onMatch { private get; set; }

    /// <summary>The last symbols entered, as many as <see cref="password"/> has.</summary>
    /// <remarks>Kept as characters, entered in place: a press makes no text. The text is made when read after an entry.</remarks>
    public string word => _word ??= new string(_entered);

    private char[] _entered = [];
    private string? _word = "";

    /// <summary>The pointer was pressed at the previous query.</summary>
    public bool down;

    public Camera? eventCamera => EngineObject.IsAlive(camera) ? camera : Camera.Main;

    protected override void OnCreated()
    {
        if (string.IsNullOrEmpty(password)) password = NeverMatches;
        _entered = new char[password.Length];
        Array.Fill(_entered, ' ');
        _word = null;
    }

    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        bool pressed = eventData.EligibleForClick;
        if (down)
        {
            down = pressed;
            return;
        }
        if (!pressed)
        {
            down = false;
            return;
        }
        var screen = Input.ScreenSize;
        var position = eventData.Position;
        int column = (int)MathF.Floor(position.X * 3f / screen.X);
        int row = (int)MathF.Floor(position.Y * 3f / screen.Y);
        if (column is < 0 or > 2 || row is < 0 or > 2)
        {
            down = true;
            return;
        }
        char digit = (char)('0' + 1 + column + 3 * row);
        if (_entered.Length > 0)
        {
            Array.Copy(_entered, 1, _entered, 0, _entered.Length - 1);
            _entered[^1] = digit;
            _word = null;
        }
        if (_entered.AsSpan().SequenceEqual(password)) onMatch?.Invoke();
        down = true;
    }
}
