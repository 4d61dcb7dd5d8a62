using Kiln;
using Kiln.Ui;

/// <summary>
/// The coin counter. A change of the user record's coins followed by <see cref="Refresh"/> counts
/// the shown number to the new total over 0.4 seconds of game time; a refresh during a count starts
/// again from the number shown, so the counter never jumps back.
/// </summary>
public sealed class LevelUiCoin : Component
{
    public Text text = null!;

    /// <summary>The number shown; during a count it lags behind the user record.</summary>
    public int value;

    /// <summary>The running count, or null.</summary>
    public ManualCoroutine? runner;

    /// <summary>Shows the user record's coins at once.</summary>
    public void StartLevel()
    {
        value = Data.user.coin;
        text.SetNumber(value);
    }

    /// <summary>Starts a count from the shown number to the user record's coins, dropping any count under way.</summary>
    public void Refresh()
    {
        _from = value;
        _to = Data.user.coin;
        var routine = (_count ??= Tween.CoLerp(0.4f, Count, realTime: false)).Restart();
        if (runner == null) runner = new ManualCoroutine(routine);
        else runner.Restart(routine);
    }

    protected override void Tick() => runner?.MoveNext();

    private int _from, _to;
    private Tween.ProgressRoutine? _count;

    // The number is written into the text's own bytes: a counter that counts all through a battle
    // makes no string.
    private void Count(float ratio)
    {
        ratio = Math.Clamp(ratio, 0f, 1f);
        value = (int)(_from + ratio * (_to - _from));
        text.SetNumber(value);
    }
}
