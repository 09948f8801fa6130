/*
 * Checks the two ways a world hands out a shared object: Owned runs a factory once per world, and
 * One returns the live component or makes it under the given name.
 */
using NineNets.Engine;

namespace NineNets.Tests.Engine;

public class WorldOwnedTests
{
    private sealed class Probe : Component { }

    private sealed class Queue { public readonly List<string> Items = new(); }

    [Fact]
    public void Each_world_owns_its_own_and_makes_it_once()
    {
        var a = new World();
        var b = new World();
        int made = 0;
        // Three Owned calls over two worlds must run this twice.
        Queue Make(World _) { made++; return new Queue(); }

        var first = a.Owned(Make);
        Assert.Same(first, a.Owned(Make));
        Assert.NotSame(first, b.Owned(Make));
        Assert.Equal(2, made);
    }

    [Fact]
    public void The_one_component_is_the_live_one_and_is_made_when_there_is_none()
    {
        var world = new World();
        var found = world.CreateObject("found").AddComponent<Probe>();
        Assert.Same(found, world.One<Probe>("made"));
        Assert.Same(found, world.One<Probe>("made"));

        world.Destroy(found.GameObject); // about to go: no longer the one
        // Asked before any step, so One must pass over a component that is only marked for
        // destruction.
        var made = world.One<Probe>("made");
        Assert.NotSame(found, made);
        Assert.Equal("made", made.GameObject.Name);
        world.Step(1f / 60);
        Assert.Same(made, world.One<Probe>("made"));
        // After the step only the replacement is left.
        Assert.Single(world.FindComponents<Probe>());
    }
}
