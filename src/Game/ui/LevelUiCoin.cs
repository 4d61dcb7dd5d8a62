using System.Collections;
using System.Globalization;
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
        text.Content = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Starts a count from the shown number to the user record's coins, dropping any count under way.</summary>
    public void Refresh() => runner = new ManualCoroutine(CoUpdate());

    protected override void Tick() => runner?.MoveNext();

    private IEnumerator CoUpdate()
    {
        int from = value, to = Data.user.coin;
        yield return Tween.CoLerp(0.4f, ratio =>
        {
            ratio = Math.Clamp(ratio, 0f, 1f);
            value = (int)(from + ratio * (to - from));
            text.Content = value.ToString(CultureInfo.InvariantCulture);
        }, realTime: false);
    }
}
