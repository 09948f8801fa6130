using NineNets.Engine;

namespace NineNets.Field;

/// <summary>Spins its object about the vertical axis at 100 degrees a second.</summary>
public sealed class Rotate : Component
{
    public System.Numerics.Vector3 angle;

    protected override void OnStart() => angle = Transform.EulerAngles;

    protected override void OnUpdate()
    {
        angle.Y += 100f * World.Time.DeltaTime;
        Transform.EulerAngles = angle;
    }
}
