using System.Collections;

/// <summary>
/// A routine of two steps that can be started again without allocating, for what a component runs
/// many times a second (a shot, a hit): the first step does its work and hands back what to wait for
/// (a nested routine or a number of seconds), the second finishes. As an iterator does, a routine
/// whose step threw is over.
/// </summary>
public abstract class TwoStepRoutine : IEnumerator
{
    private int _step;

    public object? Current { get; private set; }

    /// <summary>Back to the first step; returns itself, to be handed to a runner.</summary>
    public TwoStepRoutine Restart()
    {
        _step = 0;
        Current = null;
        return this;
    }

    void IEnumerator.Reset() => Restart();

    public bool MoveNext()
    {
        int step = _step;
        _step = 2;
        switch (step)
        {
            case 0:
                Current = Begin();
                _step = 1;
                return true;
            case 1:
                Current = null;
                End();
                return false;
            default:
                return false;
        }
    }

    /// <summary>The first step: its work, and what the runner waits for before the second.</summary>
    protected abstract object? Begin();

    /// <summary>The second step, after the wait.</summary>
    protected abstract void End();
}
