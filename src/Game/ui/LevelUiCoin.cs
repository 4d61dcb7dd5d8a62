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
    public void Refresh()
    {
        _from = value;
        _to = Data.user.coin;
        PrepareLabels(_from, _to);
        var routine = (_count ??= Tween.CoLerp(0.4f, Count, realTime: false)).Restart();
        if (runner == null) runner = new ManualCoroutine(routine);
        else runner.Restart(routine);
    }

    protected override void Tick() => runner?.MoveNext();

    private int _from, _to;
    private Tween.ProgressRoutine? _count;

    private void Count(float ratio)
    {
        ratio = Math.Clamp(ratio, 0f, 1f);
        value = (int)(_from + ratio * (_to - _from));
        text.Content = Label(value);
    }

    // The numbers a count passes through are written when it starts, so that the frames of the count
    // only pick them: a counter that counts all through a battle writes no text every frame.
    private const int MaximumLabels = 64;
    private readonly string?[] _labels = new string?[MaximumLabels];
    private int _labelsFrom, _labelsCount;

    private void PrepareLabels(int from, int to)
    {
        int low = Math.Min(from, to), count = Math.Abs(to - from) + 1;
        if (count > MaximumLabels)
        {
            _labelsCount = 0;
            return;
        }
        // Numbers already written for the count before are kept.
        var old = _labels.AsSpan(0, _labelsCount).ToArray();
        int oldFrom = _labelsFrom;
        for (int i = 0; i < count; i++)
        {
            int n = low + i, j = n - oldFrom;
            _labels[i] = j >= 0 && j < old.Length ? old[j] : n.ToString(CultureInfo.InvariantCulture);
        }
        _labelsFrom = low;
        _labelsCount = count;
    }

    private string Label(int n)
    {
        int i = n - _labelsFrom;
        return i >= 0 && i < _labelsCount ? _labels[i]! : n.ToString(CultureInfo.InvariantCulture);
    }
}
