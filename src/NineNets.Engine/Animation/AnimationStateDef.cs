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
    public List<AnimationEvent> Events { get; } = new();
    public AnimationStateDef Event(float time, string method) { Events.Add(new AnimationEvent(time, method)); return this; }
}
