using NineNets.Engine;

namespace NineNets.Field;

/// <summary>Moves its object towards another object at the speed that covers their starting distance in <see cref="runtime"/> seconds.</summary>
public sealed class MoveForTime : Component
{
    public GameObject? cube1;
    public float runtime = 3f;
    public float distance;
    public float speed;
    public float runtimes;

    protected override void OnStart()
    {
        if (cube1 == null) return;
        distance = System.Numerics.Vector3.Distance(Transform.Position, cube1.Transform.Position);
        speed = distance / runtime;
    }

    protected override void OnUpdate()
    {
        if (cube1 == null || cube1.IsDestroyed) return;
        float dt = World.Time.DeltaTime;
        Transform.Position = MathUtil.MoveTowards(Transform.Position, cube1.Transform.Position, speed * dt);
        runtimes += dt;
        Log.Info($" 时间{runtimes}");
    }
}
