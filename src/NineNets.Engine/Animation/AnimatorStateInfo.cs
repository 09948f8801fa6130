namespace NineNets.Engine;

/// <summary>
/// Snapshot of the current state of a layer. <see cref="NormalizedTime"/> is the time into the state
/// divided by its length: for a looping state it counts whole cycles too (2.3 after two cycles and
/// three tenths), for a state that holds it stops at 1.
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}
