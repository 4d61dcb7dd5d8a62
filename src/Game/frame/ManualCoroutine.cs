using System.Collections;
using Kiln;

/// <summary>
/// Steps a stack of nested routines by hand, once per call of <see cref="MoveNext"/>. A routine is a
/// C# iterator; what it hands back at each step says what to wait for:
/// <list type="bullet">
/// <item>null: wait one frame (<see cref="MoveNext"/> returns);</item>
/// <item>an <see cref="IEnumerator"/>: run it as a nested routine, starting in this same call, and
/// resume the routine that handed it back, in the same call, once it has ended;</item>
/// <item>an <see cref="int"/> or a <see cref="float"/> n: wait n seconds of scaled time (<see cref="CoWait"/>);</item>
/// <item>anything else: ignored, the same routine is stepped again at once.</item>
/// </list>
/// Dropping the runner stops its routines without any clean-up step. An exception thrown by a
/// routine leaves the stack as it was.
/// </summary>
[NotStored]
public sealed class ManualCoroutine
{
    private readonly Stack<IEnumerator?> _routines = new();

    /// <param name="routine">The bottom routine.</param>
    /// <param name="moveNext">Take the first step inside the constructor (every runner of the game does).</param>
    public ManualCoroutine(IEnumerator? routine, bool moveNext = true)
    {
        _routines.Push(routine);
        if (moveNext) MoveNext();
    }

    /// <summary>
    /// Runs the routines up to their next wait of one frame. True: the runner waits for the next
    /// frame. False: it has finished (its stack is empty) or the routine on top is null.
    /// </summary>
    public bool MoveNext()
    {
        while (_routines.Count > 0)
        {
            var routine = _routines.Peek();
            if (routine == null) return false;
            if (!routine.MoveNext())
            {
                _routines.Pop();
                continue;
            }
            switch (routine.Current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    _routines.Push(nested);
                    break;
                case int seconds:
                    _routines.Push(CoWait(seconds));
                    break;
                case float seconds:
                    _routines.Push(CoWait(seconds));
                    break;
            }
        }
        return false;
    }

    /// <summary>
    /// Waits until more than <paramref name="duration"/> seconds of scaled frame time have passed:
    /// a duration of 0 waits one frame, a negative one (or NaN) none.
    /// </summary>
    public static IEnumerator CoWait(float duration)
    {
        float t = 0f;
        while (t <= duration)
        {
            t += Time.DeltaTime;
            yield return null;
        }
    }

    /// <summary>
    /// Runs every routine side by side until all have ended. Its first step creates a runner over
    /// each routine (taking that routine's first step) and then steps them all once more, so each
    /// routine takes two steps in the first frame.
    /// </summary>
    public static IEnumerator CoWaitAll(IReadOnlyList<IEnumerator> routines)
    {
        var runners = new List<ManualCoroutine>(routines.Count);
        for (int i = 0; i < routines.Count; i++) runners.Add(new ManualCoroutine(routines[i]));
        yield return CoWaitAll(runners);
    }

    /// <summary>Steps every runner once per frame, in list order, until none of them runs any more.</summary>
    public static IEnumerator CoWaitAll(IReadOnlyList<ManualCoroutine> runners)
    {
        while (true)
        {
            bool running = false;
            for (int i = 0; i < runners.Count; i++)
                running |= runners[i].MoveNext();
            if (!running) yield break;
            yield return null;
        }
    }
}
