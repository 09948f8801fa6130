/*
 * Verifies how ordered steps interleave with component hooks and how destroyed components return
 * to use. The world merges the hooks with the passes of Steps by creation index, and a shared list
 * of names records the resulting order. The remaining tests destroy enough components to trigger a
 * sweep of the world's lists, then attach a released component to a new object and check that it
 * behaves as a new one with a single hook.
 */
using NineNets.Engine;

namespace NineNets.Tests.Engine;

/// <summary>
/// Systems that step their items from arrays of their own (<see cref="OrderedSteps"/>) run each item
/// exactly where its component's own per-frame hook would have run; and components let go of by the
/// world can be attached again, as new.
/// </summary>
public sealed class OrderedStepsTests
{
    /// <summary>
    /// The name is recorded before OnStep runs, so whatever the callback adds or changes comes
    /// after this component's own entry.
    /// </summary>
    private sealed class Hooked : Component
    {
        public List<string> Seen = null!;
        public Action? OnStep;
        protected override void OnUpdate()
        {
            Seen.Add(Name);
            OnStep?.Invoke();
        }
    }

    private sealed class Passive : Component { }

    /// <summary>Items named after their components, stepped in creation order.</summary>
    private sealed class Steps(List<string> seen) : OrderedSteps
    {
        /// <summary>
        /// Must stay sorted by index, since the cursor only moves forward. Adding components right
        /// after they are created keeps it so, without a sort.
        /// </summary>
        private readonly List<(long Index, string Name)> _items = new();
        private int _cursor, _end;

        public void Add(Component c) => _items.Add((c.CreationIndex, c.Name));

        /// <summary>
        /// Tells the world where the next item belongs; long.MaxValue means that nothing is left in
        /// this pass.
        /// </summary>
        protected override long Next => _cursor < _end ? _items[_cursor].Index : long.MaxValue;

        protected override void BeginPass()
        {
            // Fixing the end here leaves items added during the pass for the next one, even though
            // they are already in the list.
            _cursor = 0;
            _end = _items.Count;
        }

        /// <summary>
        /// The limit is exclusive. With items at 0, 2 and 4, a limit of 3 steps the first two and
        /// leaves the cursor on 4 for a later call.
        /// </summary>
        protected override void StepBefore(long limit)
        {
            while (_cursor < _end && _items[_cursor].Index < limit) seen.Add(_items[_cursor++].Name);
        }
    }

    [Fact]
    public void Items_step_at_their_components_places_and_new_ones_wait_for_the_next_frame()
    {
        var w = new World();
        var seen = new List<string>();
        var first = new Steps(seen);
        var second = new Steps(seen);
        w.AddOrderedSteps(first);
        w.AddOrderedSteps(second);
        Hooked Hook(string name) { var h = w.CreateObject(name).AddComponent<Hooked>(); h.Seen = seen; return h; }
        Passive Item(Steps s, string name) { var p = w.CreateObject(name).AddComponent<Passive>(); s.Add(p); return p; }

        Item(first, "a1");
        Hook("h1");
        Item(first, "a2");
        Item(second, "b1");
        Item(first, "a3");
        var h2 = Hook("h2");
        Item(second, "b2");
        Hook("h3");
        Item(first, "a4");
        Item(second, "b3");
        // On the first step this adds a fifth item to "first" after its pass was fixed at four, so
        // "late" is missing from that frame. On the second step it is within the pass and comes
        // last, having the highest creation index.
        h2.OnStep = () => { if (!seen.Contains("late")) { Item(first, "late"); } };

        w.Step(1f / 60f);
        Assert.Equal(new[] { "a1", "h1", "a2", "b1", "a3", "h2", "b2", "h3", "a4", "b3" }, seen);

        seen.Clear();
        w.Step(1f / 60f);
        Assert.Equal(new[] { "a1", "h1", "a2", "b1", "a3", "h2", "b2", "h3", "a4", "b3", "late" }, seen);
    }

    [Fact]
    public void A_destroyed_component_is_attached_again_only_once_let_go_and_then_starts_over()
    {
        var w = new World();
        var owner = w.CreateObject("owner");
        var c = owner.AddComponent<Passive>();
        long firstIndex = c.CreationIndex;
        // Switched off before being destroyed so that the later check on Enabled proves that
        // attaching resets it.
        c.Enabled = false;
        w.Destroy(c);
        w.Step(1f / 60f);
        Assert.True(c.IsDestroyed);
        Assert.False(c.CanAttachAgain); // still in the world's lists
        Assert.Throws<InvalidOperationException>(() => w.CreateObject("other").AddComponent(c));

        // The lists are swept once destroyed components are a good share of them.
        for (int i = 0; i < 100; i++) w.Destroy(w.CreateObject("filler").AddComponent<Passive>());
        w.Step(1f / 60f);
        Assert.True(c.CanAttachAgain);

        var other = w.CreateObject("other");
        other.AddComponent(c);
        Assert.False(c.IsDestroyed);
        Assert.True(c.Enabled);
        Assert.Same(other, c.GameObject);
        // A new, higher index puts the component behind those created since, instead of back in
        // its old place.
        Assert.True(c.CreationIndex > firstIndex);
        Assert.Same(c, other.GetComponent<Passive>());
        Assert.Null(owner.GetComponent<Passive>());
        // Counted by reference, because an entry left from its first life would make the world
        // list it twice.
        Assert.Equal(1, w.FindComponents<Passive>().Count(p => ReferenceEquals(p, c)));
    }

    [Theory]
    [InlineData(true)]  // the hooked component is the oldest one destroyed
    [InlineData(false)] // passive ones destroyed with it are older
    public void Components_let_go_in_a_sweep_come_back_with_one_hook_and_the_rest_stay_in_order(bool hookedOldest)
    {
        var w = new World();
        var seen = new List<string>();
        var kept = new List<Passive>();
        for (int i = 0; i < 5; i++) kept.Add(w.CreateObject("kept" + i).AddComponent<Passive>());
        var older = new List<Passive>();
        // Ten older components move the hooked one away from the front of the destroyed ones, so
        // the sweep starts at a different place in the lists.
        if (!hookedOldest) for (int i = 0; i < 10; i++) older.Add(w.CreateObject("older").AddComponent<Passive>());
        var hooked = w.CreateObject("hooked").AddComponent<Hooked>();
        hooked.Seen = seen;
        kept.Add(w.CreateObject("between").AddComponent<Passive>());
        var newer = new List<Passive>();
        for (int i = 0; i < 20; i++) newer.Add(w.CreateObject("newer").AddComponent<Passive>());
        w.Step(1f / 60f);

        w.Destroy(hooked);
        foreach (var p in older.Concat(newer)) w.Destroy(p);
        w.Step(1f / 60f);
        Assert.True(hooked.CanAttachAgain);
        Assert.All(older.Concat(newer), p => Assert.True(p.CanAttachAgain));
        // Compares order as well as content: the six survivors, "between" included, must keep
        // their creation order.
        Assert.Equal(kept, w.FindComponents<Passive>());

        var again = w.CreateObject("again");
        again.AddComponent(hooked);
        seen.Clear();
        // Two frames must give exactly two entries; a stale hook entry would record "again" twice
        // in one frame.
        w.Step(1f / 60f);
        w.Step(1f / 60f);
        Assert.Equal(new[] { "again", "again" }, seen);

        // Another sweep of the hook lists, then switched off: the hook's one entry follows it.
        var gone = w.CreateObject("gone").AddComponent<Hooked>();
        // Its own list keeps a hook that runs before the destruction from failing on null or
        // writing into "seen".
        gone.Seen = new List<string>();
        w.Destroy(gone);
        for (int i = 0; i < 20; i++) w.Destroy(w.CreateObject("filler").AddComponent<Passive>());
        w.Step(1f / 60f);
        // The sweep may have moved the hook's entry, so disabling now checks that the component
        // still reaches the right one.
        hooked.Enabled = false;
        seen.Clear();
        w.Step(1f / 60f);
        Assert.Empty(seen);
    }
}
