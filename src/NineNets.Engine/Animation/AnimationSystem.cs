namespace NineNets.Engine;

// API OUTLINE (to be implemented by the animation work).

/// <summary>A clip event: at <see cref="Time"/> seconds into the state, call <see cref="Method"/> by name on the object's components.</summary>
public readonly record struct AnimationEvent(float Time, string Method);

/// <summary>A named state of an animation controller.</summary>
public sealed class AnimationStateDef(string name, float length, bool loop)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public bool Loop { get; } = loop;
    public float Speed { get; set; } = 1f;
    public List<AnimationEvent> Events { get; } = new();
    public AnimationStateDef Event(float time, string method) { Events.Add(new AnimationEvent(time, method)); return this; }
}

/// <summary>Snapshot of the current state of a layer.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>An animation controller with named states, cross-fade, playback speed and clip events.</summary>
public sealed class Animator : Component
{
    public float Speed { get; set; } = 1f;
    public void AddState(AnimationStateDef state) => throw new NotImplementedException();
    public void Play(string state, int layer = -1, float normalizedTime = 0f) => throw new NotImplementedException();
    public void CrossFade(string state, float transitionDuration, int layer = 0) => throw new NotImplementedException();
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => throw new NotImplementedException();
    /// <summary>Name and normalized time of the state being faded out (during a cross-fade), else null.</summary>
    public string? PreviousStateName => null;
    public float CrossFadeWeight => 1f;
}

/// <summary>Steps every animator after the tweens (frame step "animations").</summary>
public sealed class AnimationSystem
{
    private readonly World _world;
    internal AnimationSystem(World world) => _world = world;
    internal void Step(float dt) { }
}
