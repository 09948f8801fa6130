/*
 * Checks how object templates are registered by name, loaded through loaders and instantiated into
 * a world. Builder delegates go into the world's asset registry, and the assertions read names,
 * parents and positions from the hierarchies that come back. xUnit creates a new instance per
 * test, so the world and the captured log start fresh, but Log is static and its handler would
 * leak into later tests if Dispose did not reset it.
 */
using System.Numerics;
using NineNets.Engine;

namespace NineNets.Tests.Engine;

public sealed class AssetTests : IDisposable
{
    private readonly World _world = new();
    private readonly List<LogEntry> _log = new();

    public AssetTests() => Log.MessageLogged += _log.Add;

    public void Dispose() => Log.Reset();

    private static GameObject BuildCart(World w)
    {
        // With no name from the builder, Instantiate falls back to the registered one, so this
        // root ends up as "ballCar".
        var root = new GameObject(w); // left unnamed
        var model = w.CreateObject("rotateModel", root.Transform);
        w.CreateObject("UpPoint", model.Transform).Transform.LocalPosition = new(0, 0.5f, 0);
        return root;
    }

    [Fact]
    public void Loading_a_missing_asset_logs_an_error_and_returns_null()
    {
        _world.Assets.Register("ball", w => w.CreateObject("ball"));
        var loader = _world.Assets.AllocateLoader();

        Assert.NotNull(loader.Load("ball"));
        Assert.Null(loader.Load("customer3"));

        var entry = Assert.Single(_log);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.Equal("Asset not found: customer3", entry.Message);
    }

    [Fact]
    public void A_released_loader_loads_nothing_and_warns_and_releases_are_counted_once()
    {
        var registry = _world.Assets;
        registry.Register("ball", w => w.CreateObject("ball"));
        var first = registry.AllocateLoader();
        var second = registry.AllocateLoader();

        registry.ReleaseLoader(first);
        first.Release();
        // Two loaders allocated and one released leave one in use; the second release of the same
        // loader must not turn this into (2, 2, 0).
        Assert.Equal((2, 1, 1), (registry.LoadersAllocated, registry.LoadersReleased, registry.LoadersInUse));

        Assert.Null(first.Load("ball"));
        // Single covers the whole test, so the repeated release and the refused load produce one
        // entry between them.
        Assert.Equal(LogLevel.Warning, Assert.Single(_log).Level);
        Assert.NotNull(second.Load("ball"));
    }

    [Fact]
    public void Each_instantiation_builds_a_fresh_hierarchy_named_after_the_template()
    {
        var cart = _world.Assets.Register("ballCar", BuildCart);
        var named = _world.Assets.Register("launcher", w => w.CreateObject("FireMachine"));

        var a = cart.Instantiate(_world);
        var b = cart.Instantiate(_world);

        Assert.NotSame(a, b);
        Assert.NotSame(a.Find("rotateModel/UpPoint"), b.Find("rotateModel/UpPoint"));
        Assert.Equal("ballCar", a.Name);
        Assert.NotNull(a.Find("rotateModel/UpPoint"));
        // A name set by the builder wins over the registered name "launcher".
        Assert.Equal("FireMachine", named.Instantiate(_world).Name);
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_the_builder_local_place()
    {
        var template = _world.Assets.Register("marker", w =>
        {
            var go = w.CreateObject("marker");
            go.Transform.LocalPosition = new(1, 0, 0);
            return go;
        });
        var parent = _world.CreateObject("anchor");
        parent.Transform.Position = new(10, 0, 0);

        var go = template.Instantiate(_world, parent.Transform);

        Assert.Same(parent.Transform, go.Transform.Parent);
        // The local offset of 1 is added to the unturned parent's 10, giving 11.
        Assert.Equal(new Vector3(11, 0, 0), go.Transform.Position);
    }

    [Fact]
    public void World_instantiate_places_the_root_in_world_space_under_a_turned_parent()
    {
        var template = _world.Assets.Register("ballCar", BuildCart);
        var parent = _world.CreateObject("anchor");
        parent.Transform.Position = new(5, 1, 0);
        parent.Transform.EulerAngles = new(0, 90, 0);
        var rotation = MathUtil.FromEulerDegrees(new(0, 30, 0));

        var go = _world.Instantiate(template, new Vector3(-6, 0, 0), rotation, parent.Transform);

        Assert.Same(parent.Transform, go.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(-6, 0, 0), go.Transform.Position) < 1e-4f);
        // A quaternion and its negation describe the same turn, so the sign of the dot product is
        // dropped before comparing.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, go.Transform.Rotation)) > 0.9999f);
    }
}
