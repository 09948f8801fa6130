namespace NineNets.Engine;

/// <summary>
/// A named state of an animation controller: a clip of <see cref="Length"/> seconds that loops or
/// holds its last pose, played at <see cref="Speed"/> (times the controller's speed), with clip events.
/// </summary>
public sealed class AnimationStateDef(string name, float length, bool loop)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public bool Loop { get; } = loop;
    public float Speed { get; set; } = 1f;
    private readonly List<AnimationEvent> _events = new();
    /// <summary>The clip events, in the order they were added (see <see cref="Event"/>).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;
    /// <summary>How many events the state has: animators compare it with what they sorted, without reading the list.</summary>
    internal int EventCount { get; private set; }
    public AnimationStateDef Event(float time, string method)
    {
        _events.Add(new AnimationEvent(time, method));
        EventCount = _events.Count;
        return this;
    }
}
