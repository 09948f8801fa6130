using System.Collections;

namespace NineNets.Engine;

/// <summary>
/// A coroutine body written as numbered steps in an object made once and started again for each run
/// (an iterator method makes a new object every time it is called). A subclass moves <see cref="Step"/>
/// on in <see cref="MoveNext"/> and sets <see cref="Current"/> to what the coroutine waits for.
/// </summary>
public abstract class StepSequence : IEnumerator
{
    /// <summary>The step the next <see cref="MoveNext"/> runs (0 at the start).</summary>
    protected int Step;

    /// <summary>What the coroutine waits for after the last step run (null: the next frame).</summary>
    public object? Current { get; protected set; }

    /// <summary>Back to the first step; returns this sequence, to be started.</summary>
    public IEnumerator Restart()
    {
        Step = 0;
        Current = null;
        return this;
    }

    /// <summary>As <see cref="Restart"/>.</summary>
    public void Reset() => Restart();

    /// <summary>Runs the next step; false once the sequence is over.</summary>
    public abstract bool MoveNext();
}
