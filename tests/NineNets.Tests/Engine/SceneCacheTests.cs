/*
 * Checks that world positions, rotations and matrices read from a Transform, and the active flag
 * of an object, stay right after something above them changes. Each theory builds a small
 * hierarchy in a new World, reads or steps once so that there is an earlier result to go stale,
 * applies the change named by the row, then compares again. The names in the data tables are also
 * the case labels of the switches, so a row and its case have to be edited together: a name
 * without a case changes nothing and is still compared with the row's expected value.
 */
using System.Numerics;
using NineNets.Engine;

namespace NineNets.Tests.Engine;

/// <summary>
/// World positions and rotations, and the active-in-hierarchy flag, are kept once worked out: every
/// change that should move or switch off a descendant must reach it.
/// </summary>
public class SceneCacheTests
{
    /// <summary>
    /// Root stays at the origin with no turn or scale, so the leaf starts at (0, 0, 2) + (1, 0, 0)
    /// = (1, 0, 2) in the world. Its x and z differ, which makes a turn about Y show in both.
    /// </summary>
    private static (World w, Transform root, Transform mid, Transform leaf) Chain()
    {
        var w = new World();
        var root = w.CreateObject("root").Transform;
        var mid = w.CreateObject("mid", root).Transform;
        var leaf = w.CreateObject("leaf", mid).Transform;
        mid.LocalPosition = new Vector3(0, 0, 2);
        leaf.LocalPosition = new Vector3(1, 0, 0);
        return (w, root, mid, leaf);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A turn of 90 degrees about Y takes (x, z) to (z, -x). With root turned, the leaf goes from
    /// (1, 0, 2) to (2, 0, -1). With mid turned by -90, only the leaf's own offset (1, 0, 0) turns,
    /// to (0, 0, 1), and adding mid's (0, 0, 2) gives (0, 0, 3).
    /// </summary>
    public static TheoryData<string, Vector3> Changes => new()
    {
        // What changes after the leaf's world position was read once, and where the leaf is then.
        { "root moves", new Vector3(11, 0, 2) },
        { "root turns", new Vector3(2, 0, -1) },
        { "root scales", new Vector3(2, 0, 4) },
        { "mid moves", new Vector3(1, 5, 2) },
        { "mid turns", new Vector3(0, 0, 3) },
        { "leaf moves", new Vector3(3, 0, 2) },
        { "leaf moves to the root", new Vector3(1, 0, 0) },
        { "mid moves under another parent", new Vector3(1, 3, 2) },
        { "world position set on mid", new Vector3(6, 0, 6) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_read_world_position_follows_every_change_up_the_chain(string change, Vector3 expected)
    {
        var (w, root, mid, leaf) = Chain();
        Near(new Vector3(1, 0, 2), leaf.Position);
        // Rotation and matrix are read as well as position, so that whatever is kept for each of
        // them exists before the change.
        _ = leaf.Rotation;
        _ = leaf.LocalToWorld;

        switch (change)
        {
            case "root moves": root.LocalPosition = new Vector3(10, 0, 0); break;
            case "root turns": root.LocalEulerAngles = new Vector3(0, 90, 0); break;
            case "root scales": root.LocalScale = new Vector3(2); break;
            case "mid moves": mid.LocalPosition = new Vector3(0, 5, 2); break;
            case "mid turns": mid.LocalEulerAngles = new Vector3(0, -90, 0); break;
            case "leaf moves": leaf.LocalPosition = new Vector3(3, 0, 0); break;
            // SetParent keeps the local position, not the world one: the leaf lands on its local
            // (1, 0, 0).
            case "leaf moves to the root": leaf.SetParent(null); break;
            case "mid moves under another parent":
                var other = w.CreateObject("other").Transform;
                other.LocalPosition = new Vector3(0, 3, 0);
                mid.SetParent(other);
                break;
            case "world position set on mid": mid.Position = new Vector3(5, 0, 6); break;
        }

        // Position is read first and the matrix after it, so the two have to agree whichever of
        // them triggers the recalculation.
        Near(expected, leaf.Position);
        Near(expected, leaf.LocalToWorld.Translation);
        Near(expected, Vector3.Transform(Vector3.Zero, leaf.LocalToWorld));
    }

    [Fact]
    public void World_rotation_and_setting_a_world_position_use_the_parents_current_pose()
    {
        var (_, root, mid, leaf) = Chain();
        _ = leaf.Rotation;
        leaf.Position = new Vector3(4, 0, 2); // through the inverse of mid's world matrix, kept from now on
        Near(new Vector3(4, 0, 0), leaf.LocalPosition);

        root.LocalEulerAngles = new Vector3(0, 90, 0); // mid now stands at (2, 0, 0), turned the same way
        Assert.Equal(90f, leaf.EulerAngles.Y, 3);
        // Seen from mid at (2, 0, 0) the origin lies at (-2, 0, 0) in world axes. Undoing the 90
        // degree turn gives the local (0, 0, -2); an inverse matrix left over from before root
        // turned would give another result.
        leaf.Position = Vector3.Zero;
        Near(new Vector3(0, 0, -2), leaf.LocalPosition);
        Near(Vector3.Zero, leaf.Position);

        mid.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.Equal(180f, leaf.EulerAngles.Y, 3);
    }

    /// <summary>
    /// Compares angles modulo 360, because the same heading may be read as -90 or 270: the
    /// difference 270 - (-90) = 360 has remainder 0.
    /// </summary>
    private static void Heading(float expected, Transform t)
    {
        float y = t.EulerAngles.Y;
        Assert.True(MathF.Abs(MathF.IEEERemainder(y - expected, 360f)) < 1e-3f, $"heading {y}, expected {expected}");
    }

    /// <summary>
    /// Headings add up along the chain: mid at -90 under root at 90 leaves the leaf at 0. Moves
    /// alone add nothing, but they come before the turns here to leave position and rotation out of
    /// date at different times.
    /// </summary>
    public static TheoryData<string, float> Turns => new()
    {
        // What changes after the leaf's world rotation was read once, and the leaf's heading then.
        { "root moves", 0f },
        { "mid moves, then root turns", 90f },
        { "leaf moves, then mid turns", -90f },
        { "mid turns, leaf's rotation read, then root turns", 0f },
        { "leaf moves under a turned parent", 45f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_read_world_rotation_follows_every_turn_up_the_chain_whatever_moved_before(string change, float heading)
    {
        var (w, root, mid, leaf) = Chain();
        Assert.Equal(0f, leaf.EulerAngles.Y, 3);
        _ = leaf.LocalToWorld;

        switch (change)
        {
            case "root moves": root.LocalPosition = new Vector3(10, 0, 0); break;
            case "mid moves, then root turns":
                mid.LocalPosition = new Vector3(0, 5, 2);
                // Reading the position between the two changes brings it up to date after the
                // move, so the turn that follows has to mark the chain as changed once more.
                _ = leaf.Position;
                root.LocalEulerAngles = new Vector3(0, 90, 0);
                break;
            case "leaf moves, then mid turns":
                leaf.LocalPosition = new Vector3(3, 0, 0);
                _ = leaf.Rotation;
                mid.LocalEulerAngles = new Vector3(0, -90, 0);
                break;
            case "mid turns, leaf's rotation read, then root turns":
                mid.LocalEulerAngles = new Vector3(0, -90, 0);
                Heading(-90f, leaf);
                root.LocalEulerAngles = new Vector3(0, 90, 0);
                break;
            case "leaf moves under a turned parent":
                var other = w.CreateObject("other").Transform;
                other.LocalEulerAngles = new Vector3(0, 45, 0);
                leaf.LocalPosition = new Vector3(2, 0, 0);
                leaf.SetParent(other);
                break;
        }

        Heading(heading, leaf);
        // The z axis taken through the matrix must match the z axis turned by the rotation, which
        // shows that the two separately read results describe the same pose.
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, leaf.LocalToWorld));
        Near(Vector3.Transform(Vector3.UnitZ, leaf.Rotation), forward);
    }

    /// <summary>
    /// Counts its updates, so a test can tell whether a Step reached the component.
    /// </summary>
    private sealed class Ticker : Component
    {
        public int Ticks;
        protected override void OnUpdate() => Ticks++;
    }

    public static TheoryData<string, bool> ActiveChanges => new()
    {
        { "parent switched off", false },
        { "parent switched off and on", true },
        { "moved under a parent that is off", false },
        { "moved out from under a parent that is off", true },
        { "destroyed", false },
    };

    [Theory]
    [MemberData(nameof(ActiveChanges))]
    public void Active_in_hierarchy_follows_the_parents_and_the_per_frame_hook_with_it(string change, bool active)
    {
        var w = new World();
        var parent = w.CreateObject("parent");
        var off = w.CreateObject("off");
        off.SetActive(false);
        var child = w.CreateObject("child", parent.Transform);
        // The move comes before the component is added and before the first Step, so in this case
        // the ticker has not run when its object becomes active.
        if (change == "moved out from under a parent that is off") child.Transform.SetParent(off.Transform);
        var ticker = child.AddComponent<Ticker>();
        w.Step(0.1f);
        Assert.Equal(change != "moved out from under a parent that is off", child.ActiveInHierarchy);

        switch (change)
        {
            case "parent switched off": parent.SetActive(false); break;
            // The Step in between lets a frame pass while the parent is off, so switching on has
            // to bring the updates back.
            case "parent switched off and on": parent.SetActive(false); w.Step(0.1f); parent.SetActive(true); break;
            case "moved under a parent that is off": child.Transform.SetParent(off.Transform); break;
            case "moved out from under a parent that is off": child.Transform.SetParent(null); break;
            case "destroyed": w.DestroyImmediate(child); break;
        }
        // Taken after the change, so that ticks from earlier Steps do not count and just the one
        // Step below decides between before and before + 1.
        int before = ticker.Ticks;
        w.Step(0.1f);

        Assert.Equal(active, child.ActiveInHierarchy);
        Assert.Equal(active, ticker.IsActiveAndEnabled);
        // (A component that never ran is not started by a move of its object: that is no switch.)
        if (change != "moved out from under a parent that is off") Assert.Equal(active ? before + 1 : before, ticker.Ticks);
    }
}
