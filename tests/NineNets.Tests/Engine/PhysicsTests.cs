/*
 * Checks raycasts against box colliders, and when colliders join or leave the physics world. Box
 * builds a collider on a new object, and BuildScene arranges six of them in separate lanes so that
 * each ray in the Casts table tests one aspect of the geometry. The other tests build small scenes
 * of their own and change enabled state, activity, layer or lifetime between casts. Each test gets
 * its own world, since xUnit creates a new instance of the class for each one.
 */
using System.Numerics;
using NineNets.Engine;

namespace NineNets.Tests.Engine;

public class PhysicsTests
{
    /// <summary>
    /// These are layer indices, not masks; a cast selects a layer with 1 &lt;&lt; index.
    /// </summary>
    private const int NearLayer = 8, FarLayer = 9;
    /// <summary>
    /// Minus one has all 32 bits set, so it matches whatever layer an object is on.
    /// </summary>
    private const int All = -1;

    private readonly World _world = new();

    /// <summary>
    /// Position, rotation and scale are local, so they are world values only when no parent is
    /// given. Centre and size are in the box's own frame and are therefore scaled and turned with
    /// it; left out, they give a unit cube around the object.
    /// </summary>
    private BoxCollider Box(string name, Vector3 position, int layer = 0, Vector3? euler = null, Vector3? scale = null,
        Vector3? center = null, Vector3? size = null, Transform? parent = null)
    {
        var go = _world.CreateObject(name, parent);
        go.Layer = layer;
        go.Transform.LocalPosition = position;
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        if (scale is { } s) go.Transform.LocalScale = s;
        var c = go.AddComponent<BoxCollider>();
        c.Center = center ?? Vector3.Zero;
        c.Size = size ?? Vector3.One;
        return c;
    }

    /// <summary>
    /// Boxes along +z from the origin, plus boxes in other lanes (x = ±5, 10, 15) whose placement
    /// depends on rotation, scale and centre being applied in the box's own frame.
    /// </summary>
    private void BuildScene()
    {
        Box("near", new(0, 0, 5), NearLayer);                      // faces z 4.5 .. 5.5
        Box("far", new(0, 0, 10), FarLayer);                       // faces z 9.5 .. 10.5
        Box("rotated", new(5, 0, 5), euler: new(0, 45, 0));        // a corner points at -z: 5 - √½
        // The centre is scaled too: 0.5 * 4 = 2 puts the middle at z 7, and the half length is 2.
        // Ignoring the centre would give 3 .. 7 instead.
        Box("scaled", new(-5, 0, 5), scale: new(1, 1, 4), center: new(0, 0, 0.5f)); // z 5 .. 9
        // Turned a quarter about y: its local x (4 units long) lies along world z: z 3 .. 7.
        Box("turnedAndScaled", new(10, 0, 5), euler: new(0, 90, 0), scale: new(4, 1, 1));
        var parent = _world.CreateObject("parent");
        parent.Transform.LocalPosition = new(15, 0, 0);
        parent.Transform.LocalScale = new(2, 2, 2);
        parent.Transform.LocalEulerAngles = new(0, 180, 0);
        // Child at local z -3 of a parent turned half round and scaled 2: world z 6, half size 1 → z 5 .. 7.
        Box("child", new(0, 0, -3), parent: parent.Transform);
    }

    /// <summary>
    /// Expected distances are in world units along the normalised direction, so (0, 0, 3) still
    /// gives 4.5 and not 1.5. In the oblique row the ray is at y 0.4 when it reaches z 4.5, inside
    /// the half height of 0.5, while the row at y 0.6 misses. A ray starting inside "near" must
    /// skip it and report "far" at 9.5 - 5 = 4.5. From z 20 the quarter-turned box is met at its
    /// face on z 7, hence 13. A null name means a miss, and the distance is then not checked.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, string?, float> Casts() => new()
    {
        // case, origin, direction, max distance, mask, expected hit, expected distance
        { "nearest of two", Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, All, "near", 4.5f },
        { "mask skips the nearer", Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, 1 << FarLayer, "far", 9.5f },
        { "mask matches nothing", Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, 1 << 20, null, 0f },
        { "short of the nearest", Vector3.Zero, Vector3.UnitZ, 4.4f, All, null, 0f },
        { "limit reaches exactly", Vector3.Zero, Vector3.UnitZ, 4.5f, All, "near", 4.5f },
        { "direction not normalised", Vector3.Zero, new(0, 0, 3), 600f, All, "near", 4.5f },
        { "oblique through two axes", Vector3.Zero, new(0, 0.4f, 4.5f), 600f, All, "near", MathF.Sqrt(4.5f * 4.5f + 0.4f * 0.4f) },
        { "passes over the top", new(0, 0.6f, 0), Vector3.UnitZ, 600f, All, null, 0f },
        { "origin inside a box", new(0, 0, 5), Vector3.UnitZ, 600f, All, "far", 4.5f },
        { "boxes behind", new(0, 0, 20), Vector3.UnitZ, 600f, All, null, 0f },
        { "rotated box", new(5, 0, 0), Vector3.UnitZ, 600f, All, "rotated", 5f - MathF.Sqrt(0.5f) },
        { "scaled box with centre", new(-5, 0, 0), Vector3.UnitZ, 600f, All, "scaled", 5f },
        { "scale in the box's frame", new(10, 0, 0), Vector3.UnitZ, 600f, All, "turnedAndScaled", 3f },
        { "from the far side", new(10, 0, 20), -Vector3.UnitZ, 600f, All, "turnedAndScaled", 13f },
        { "parent's rotation and scale", new(15, 0, 0), Vector3.UnitZ, 600f, All, "child", 5f },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void Raycast_finds_the_nearest_matching_box(string @case, Vector3 origin, Vector3 direction, float max, int mask,
        string? expected, float expectedDistance)
    {
        BuildScene();
        bool hit = _world.Physics.Raycast(new Ray(origin, direction), max, mask, out var h);

        Assert.True(hit == (expected != null), @case);
        // On a miss there is no hit data to compare.
        if (expected == null) return;
        Assert.Equal(expected, h.GameObject.Name);
        Assert.Equal(expectedDistance, h.Distance, 3);
        var unit = Vector3.Normalize(direction);
        // The hit point must agree with the distance: it lies that many units from the origin
        // along the unit direction.
        Assert.True(Vector3.Distance(origin + unit * expectedDistance, h.Point) < 1e-3f, @case);
    }

    [Fact]
    public void Nearest_hit_does_not_depend_on_creation_order()
    {
        // The farther box is created first, so a cast that returned the first collider it met
        // would fail here.
        Box("far", new(0, 0, 10));
        Box("near", new(0, 0, 5));
        Assert.True(_world.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 600f, All, out var h));
        Assert.Equal("near", h.GameObject.Name);
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_not_hit()
    {
        var parent = _world.CreateObject("parent");
        var near = Box("near", new(0, 0, 5), parent: parent.Transform);
        Box("far", new(0, 0, 10));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // Casts again on each call, so every assertion below sees the state set just before it,
        // with no step in between.
        string? First() => _world.Physics.Raycast(ray, 600f, All, out var h) ? h.GameObject.Name : null;

        Assert.Equal("near", First());
        near.Enabled = false;
        Assert.Equal("far", First());
        near.Enabled = true;
        near.GameObject.SetActive(false);
        Assert.Equal("far", First());
        near.GameObject.SetActive(true);
        // The box's own flag is on again here; it must be skipped because its parent is inactive.
        parent.SetActive(false);
        Assert.Equal("far", First());
        parent.SetActive(true);
        Assert.Equal("near", First());
    }

    [Fact]
    public void Layer_is_read_from_the_object_at_cast_time()
    {
        // NameToLayer gives the index to store on an object, GetMask the bit mask to cast with.
        // The box starts on layer 0, which the mask does not cover.
        int touch = _world.Layers.NameToLayer("touchModel");
        var box = Box("batter", new(0, 0, 5));
        int mask = _world.Layers.GetMask("touchModel");
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.False(_world.Physics.Raycast(ray, 600f, mask, out _));
        // The layer changes after the collider has joined the world, so a value remembered from
        // that moment would make the next cast miss.
        box.GameObject.Layer = touch;
        Assert.True(_world.Physics.Raycast(ray, 600f, mask, out var h));
        Assert.Same(box, h.Collider);
    }

    [Fact]
    public void Colliders_leave_the_world_when_destroyed()
    {
        var box = Box("near", new(0, 0, 5));
        Box("far", new(0, 0, 10));
        Assert.Equal(2, _world.Physics.ColliderCount);

        _world.Destroy(box.GameObject);
        // The count is read only after a step, so the test does not require Destroy to take effect
        // at once.
        _world.Step(0.016f);

        Assert.Equal(1, _world.Physics.ColliderCount);
        Assert.True(_world.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 600f, All, out var h));
        Assert.Equal("far", h.GameObject.Name);
    }

    [Fact]
    public void A_collider_created_on_an_inactive_object_joins_when_the_object_activates()
    {
        var go = _world.CreateObject("later");
        // The object is switched off before the collider is added, so adding the component must
        // not register it; activation does that later, without a step.
        go.SetActive(false);
        go.Transform.Position = new(0, 0, 5);
        go.AddComponent<BoxCollider>();
        Assert.Equal(0, _world.Physics.ColliderCount);

        go.SetActive(true);
        Assert.Equal(1, _world.Physics.ColliderCount);
        Assert.True(_world.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), 600f, All, out _));
    }

    [Fact]
    public void Raycast_allocates_nothing()
    {
        BuildScene();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // One cast outside the measurement keeps first-call allocations out of the baseline. The
        // counter belongs to the current thread, so work on other threads does not disturb the
        // exact comparison.
        _world.Physics.Raycast(ray, 600f, All, out _);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) _world.Physics.Raycast(ray, 600f, All, out _);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
