using System.Numerics;
using NineNets.Engine;

namespace NineNets.Bench;

/// <summary>
/// The engine alone: 1,000 active objects, each moved by a position tween and checked against four
/// box colliders every frame (the shape of a field full of balls looking for carts).
/// </summary>
public static class EngineBench
{
    private sealed class Seeker : Component
    {
        public BoxCollider[] Targets = Array.Empty<BoxCollider>();
        public int Hits;

        protected override void OnUpdate()
        {
            var p = Transform.Position;
            for (int i = 0; i < Targets.Length; i++)
            {
                if (Vector3.DistanceSquared(p, Targets[i].Transform.Position) < 1f) Hits++;
            }
        }
    }

    public static ScenarioResult Run(bool quick)
    {
        var world = new World(new WorldOptions { Seed = 7 });
        var targets = new BoxCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var go = world.CreateObject("cart" + i);
            go.Transform.Position = new Vector3(i * 5f, 0, 3);
            targets[i] = go.AddComponent<BoxCollider>();
        }
        for (int i = 0; i < 1000; i++)
        {
            var go = world.CreateObject("ball" + i);
            go.Transform.Position = new Vector3(world.Random.Range(-4f, 20f), 0, world.Random.Range(0f, 7f));
            go.AddComponent<Seeker>().Targets = targets;
            StartLoop(world, go.Transform);
        }
        const float dt = 1f / 60f;
        for (int i = 0; i < 120; i++) world.Step(dt); // warm up
        int frames = quick ? 1200 : 6000;
        var stats = FrameStats.Measure(frames, () => world.Step(dt));
        var result = new ScenarioResult("engine-1000") { Objects = world.LiveObjectCount };
        result.SetHeadless(stats, dt);
        return result;
    }

    // Each object travels one long leg, longer than the measured run, so the steady state has no
    // tween creation in it (the engine's own per-frame work is what is measured).
    private static void StartLoop(World world, Transform t)
    {
        var to = new Vector3(world.Random.Range(-4f, 20f), 0, world.Random.Range(0f, 7f));
        world.Tweens.Move(t, to, world.Random.Range(300f, 600f));
    }
}
