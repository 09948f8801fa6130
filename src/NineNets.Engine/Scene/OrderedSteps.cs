namespace NineNets.Engine;

/// <summary>
/// Per-frame work that a system keeps outside its components, in arrays of its own, but that runs at
/// the places its components hold in the frame's order of per-frame hooks (creation order): each item
/// carries the creation index of its component, and the frame loop steps the items in between the
/// per-frame hooks of the other components by that index, exactly where the items' own hooks would
/// have run. A frame then walks the system's contiguous items rather than calling one object each.
/// Register one with <see cref="World.AddOrderedSteps"/>.
/// </summary>
public abstract class OrderedSteps
{
    /// <summary>
    /// The creation index of the next item this frame's pass has not reached, whether it will be stepped
    /// or skipped (long.MaxValue once the pass has passed the last one).
    /// </summary>
    protected internal abstract long Next { get; }

    /// <summary>Starts this frame's pass over the items that exist now (items made during the pass wait for the next frame).</summary>
    protected internal abstract void BeginPass();

    /// <summary>Takes the pass, in order, over the items with a creation index below <paramref name="limit"/>.</summary>
    protected internal abstract void StepBefore(long limit);
}
