using System.Numerics;
using Kiln;
using Kiln.Ui;

/// <summary>Screen points of widgets and save texts for the interface tests.</summary>
internal static class UiTest
{
    /// <summary>The centre of a widget's rectangle on the screen, in pixels from the bottom-left.</summary>
    public static Vector2 CentreOf(Component widget) => ((RectTransform)widget.Transform).ScreenRect.Center;

    /// <summary>The screen point of a widget's pivot (its world position on the screen-space canvas).</summary>
    public static Vector2 PointOf(Component widget)
    {
        var p = widget.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A user save file's text with fifteen slot values (missing ones empty).</summary>
    public static string Save(int level = 1, int coin = 0, params int[] weapons)
    {
        var slots = weapons.Concat(Enumerable.Repeat(0, Math.Max(0, 15 - weapons.Length)));
        return $"{{\"level\":{level},\"coin\":{coin},\"weapons\":[{string.Join(",", slots)}]}}\n";
    }

    /// <summary>A started game whose first level is set up, in its build phase.</summary>
    public static GameScene Started(string save, float frameTime = 1f / 60f)
    {
        var scene = new GameScene(saveText: save, frameTime: frameTime);
        scene.Step();
        return scene;
    }
}

/// <summary>What the per-frame ticks of a frame see: <see cref="read"/> is called in this component's tick, after the main loop's.</summary>
internal sealed class FrameProbe<T> : Component
{
    public Func<T> read = null!;

    public List<T> seen = [];

    public T Last => seen[^1];

    public static FrameProbe<T> Watch(Func<T> read)
    {
        var probe = new SceneObject("Probe").AddComponent<FrameProbe<T>>();
        probe.read = read;
        return probe;
    }

    protected override void Tick() => seen.Add(read());
}

/// <summary>The four flags of a button as one value.</summary>
internal readonly record struct ButtonFlags(bool justClicked, bool justPointerDown, bool justPointerUp, bool pointerDown)
{
    public static ButtonFlags Of(UiButton b) => new(b.justClicked, b.justPointerDown, b.justPointerUp, b.pointerDown);

    public static readonly ButtonFlags None = new(false, false, false, false);
}
