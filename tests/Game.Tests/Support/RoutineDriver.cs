using System.Collections;
using Kiln;

/// <summary>
/// Runs one routine the way game components do: the runner is created in the driver's first tick
/// (taking its first step there) and stepped once in every later tick.
/// </summary>
internal sealed class RoutineDriver : Component
{
    private Func<IEnumerator>? _start;
    private ManualCoroutine? _runner;

    /// <summary>The frame in which the runner was created.</summary>
    public int StartFrame { get; private set; }

    /// <summary>The frame in which the runner reported that it had finished; 0 while it runs.</summary>
    public int EndFrame { get; private set; }

    /// <summary>Frames from creation to the end: 0 when the routine ended in its first frame.</summary>
    public int FramesTaken => EndFrame - StartFrame;

    public static RoutineDriver Run(Func<IEnumerator> routine)
    {
        var driver = new SceneObject("Driver").AddComponent<RoutineDriver>();
        driver._start = routine;
        return driver;
    }

    protected override void Tick()
    {
        if (EndFrame != 0) return;
        if (_start != null)
        {
            StartFrame = Time.FrameCount;
            _runner = new ManualCoroutine(_start(), moveNext: false);
            _start = null;
        }
        if (!_runner!.MoveNext()) EndFrame = Time.FrameCount;
    }
}
