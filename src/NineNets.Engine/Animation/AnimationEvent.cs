namespace NineNets.Engine;

/// <summary>A clip event: at <see cref="Time"/> seconds into the state, call <see cref="Method"/> by name on the object's components.</summary>
public readonly record struct AnimationEvent(float Time, string Method);
