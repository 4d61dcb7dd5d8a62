using System.Collections;
using Kiln;

/// <summary>
/// Steps a stack of nested routines by hand, once per call of <see cref="MoveNext"/>. A routine is a
/// C# iterator; what it hands back at each step says what to wait for:
/// <list type="bullet">
/// <item>null: wait one frame (<see cref="MoveNext"/> returns);</item>
/// <item>an <see cref="IEnumerator"/>: run it as a nested routine, starting in this same call, and
/// resume the routine that handed it back, in the same call, once it has ended;</item>
/// <item>an <see cref="int"/> or a <see cref="float"/> n: wait n seconds of scaled time, exactly as a
/// nested <see cref="CoWait"/> would;</item>
/// <item>anything else: ignored, the same routine is stepped again at once.</item>
/// </list>
/// Dropping the runner stops its routines without any clean-up step. An exception thrown by a
/// routine leaves the stack as it was.
/// <para>
/// A wait never nests anything, so the runner keeps the one wait it may be in as two numbers of its
/// own instead of a routine object, and it keeps the bottom routine and the one nested in it in
/// fields: a runner that nests no deeper allocates nothing beyond itself, and stepping it never does.
/// </para>
/// </summary>
[NotStored]
public sealed class ManualCoroutine
{
    /// <summary>The bottom routine and the one nested in it.</summary>
    private IEnumerator? _bottom, _second;

    /// <summary>The routines nested deeper, innermost last; made when first needed.</summary>
    private IEnumerator?[]? _deeper;

    /// <summary>Routines on the stack, the bottom one included; 0 once the runner has finished.</summary>
    private int _depth;

    /// <summary>Whether the routine on top waits for <see cref="_waitDuration"/> seconds; <see cref="_waitElapsed"/> have passed.</summary>
    private bool _waiting;
    private float _waitDuration;
    private float _waitElapsed;

    /// <param name="routine">The bottom routine.</param>
    /// <param name="moveNext">Take the first step inside the constructor (every runner of the game does).</param>
    public ManualCoroutine(IEnumerator? routine, bool moveNext = true) => Restart(routine, moveNext);

    /// <summary>
    /// Drops what the runner was running, without any clean-up step, and starts it over with
    /// <paramref name="routine"/> at the bottom: the same as replacing the runner with a new one over
    /// <paramref name="routine"/>, without making one.
    /// </summary>
    /// <param name="moveNext">Take the first step at once.</param>
    public void Restart(IEnumerator? routine, bool moveNext = true)
    {
        if (_deeper != null) Array.Clear(_deeper, 0, Math.Max(0, _depth - 2));
        _bottom = routine;
        _second = null;
        _depth = 1;
        _waiting = false;
        if (moveNext) MoveNext();
    }

    /// <summary>
    /// Runs the routines up to their next wait of one frame. True: the runner waits for the next
    /// frame. False: it has finished (its stack is empty) or the routine on top is null.
    /// </summary>
    public bool MoveNext()
    {
        while (_depth > 0)
        {
            if (_waiting)
            {
                // The steps of CoWait: end once more than the duration has passed (or it is not a number).
                if (!(_waitElapsed <= _waitDuration))
                {
                    _waiting = false;
                    continue;
                }
                _waitElapsed += Time.DeltaTime;
                return true;
            }
            var routine = _depth switch
            {
                1 => _bottom,
                2 => _second,
                _ => _deeper![_depth - 3],
            };
            if (routine == null) return false;
            if (!routine.MoveNext())
            {
                Pop();
                continue;
            }
            switch (routine.Current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    Push(nested);
                    break;
                case int seconds:
                    Wait(seconds);
                    break;
                case float seconds:
                    Wait(seconds);
                    break;
            }
        }
        return false;
    }

    private void Push(IEnumerator routine)
    {
        if (_depth == 1) _second = routine;
        else
        {
            _deeper ??= new IEnumerator?[4];
            if (_depth - 2 == _deeper.Length) Array.Resize(ref _deeper, _deeper.Length * 2);
            _deeper[_depth - 2] = routine;
        }
        _depth++;
    }

    private void Pop()
    {
        _depth--;
        switch (_depth)
        {
            case 0: _bottom = null; break;
            case 1: _second = null; break;
            default: _deeper![_depth - 2] = null; break;
        }
    }

    private void Wait(float duration)
    {
        _waiting = true;
        _waitDuration = duration;
        _waitElapsed = 0f;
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
