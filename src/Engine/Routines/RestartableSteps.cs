using System.Collections;

namespace Slipstream.Engine.Routines;

/// <summary>
/// A routine's steps written by hand as a small state machine, so that one object serves every life of a
/// recycled component: <see cref="Restart"/> puts it back at its first step. It yields exactly what the
/// equivalent iterator method would, so the scheduler cannot tell them apart.
/// </summary>
public abstract class RestartableSteps : IEnumerator
{
    /// <summary>The step to run next: 0 is the first; below 0 the steps are over.</summary>
    protected int State;

    public object? Current { get; private set; }

    /// <summary>Back to the first step, as a fresh iterator would start.</summary>
    public void Restart()
    {
        State = 0;
        Current = null;
    }

    public bool MoveNext()
    {
        if (State < 0) return false;
        int step = State;
        // Over unless the step says otherwise: a step that throws ends the steps, as an iterator's would.
        State = -1;
        Current = null;
        return Step(step);
    }

    /// <summary>Runs step <paramref name="step"/>; returns true after <see cref="Yield"/>, false when the steps end.</summary>
    protected abstract bool Step(int step);

    /// <summary>Waits for <paramref name="wait"/> and resumes at step <paramref name="next"/>.</summary>
    protected bool Yield(object? wait, int next)
    {
        Current = wait;
        State = next;
        return true;
    }

    /// <summary>
    /// Makes now what the first run would make (its waits), for a recycled instance made ahead while the scene
    /// builds: its first life then makes nothing new. A value changed since only makes its wait again.
    /// </summary>
    protected virtual void MakeAhead() { }

    internal void MadeAhead() => MakeAhead();

    /// <summary>A wait of <paramref name="seconds"/>, made again only when the value changed (a wait is immutable).</summary>
    protected static WaitForSeconds Wait(ref WaitForSeconds? kept, float seconds)
    {
        if (kept == null || !kept.Seconds.Equals(seconds)) kept = new WaitForSeconds(seconds);
        return kept;
    }

    void IEnumerator.Reset() => Restart();
}
