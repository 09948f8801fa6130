using NineNets.Engine;

namespace NineNets.Tests.Engine;

/// <summary>
/// The frame loop decides whether a component's per-frame and late hooks run from what it keeps beside
/// its lists, not from the component itself; what it keeps must follow every change as it happens, an
/// earlier hook's change in the same frame included.
/// </summary>
public sealed class HookSkipTests
{
    private sealed class Hooked : Component
    {
        public List<string> Seen = null!;
        public Action? OnStep;
        protected override void OnUpdate()
        {
            Seen.Add(Name);
            OnStep?.Invoke();
        }
        protected override void OnLateUpdate() => Seen.Add(Name + " late");
    }

    /// <summary>An item stepped between the hooks, at the creation index of its component.</summary>
    private sealed class OneStep(Component at, Action step) : OrderedSteps
    {
        private bool _done;
        protected override long Next => _done ? long.MaxValue : at.CreationIndex;
        protected override void BeginPass() { }
        protected override void StepBefore(long limit)
        {
            if (_done || at.CreationIndex >= limit) return;
            _done = true;
            step();
        }
    }

    public static TheoryData<string, bool, bool> Changes => new()
    {
        // change made to "later" by the first component's hook; with an ordered step in between or not
        { "disable", false, false },
        { "disable", true, false },
        { "deactivate object", false, false },
        { "deactivate parent", false, false },
        { "deactivate parent", true, false },
        { "destroy object now", false, false },
        { "enable", false, true },
        { "enable", true, true },
        { "activate parent", false, true },
        { "activate parent", true, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_made_earlier_in_the_frame_decides_whether_a_later_hook_runs(string change, bool fromOrderedStep, bool runsAfter)
    {
        var w = new World();
        var seen = new List<string>();
        var parent = w.CreateObject("parent");
        var first = w.CreateObject("first").AddComponent<Hooked>();
        var marker = w.CreateObject("marker").AddComponent<Hooked>();
        var later = w.CreateObject("later", parent.Transform).AddComponent<Hooked>();
        foreach (var h in new[] { first, marker, later }) h.Seen = seen;
        w.Step(0.016f); // every one has started

        if (change == "enable") later.Enabled = false;
        if (change == "activate parent") parent.SetActive(false);
        w.Step(0.016f);
        Action act = change switch
        {
            "disable" => () => later.Enabled = false,
            "enable" => () => later.Enabled = true,
            "deactivate object" => () => later.GameObject.SetActive(false),
            "deactivate parent" => () => parent.SetActive(false),
            "activate parent" => () => parent.SetActive(true),
            "destroy object now" => () => w.DestroyImmediate(later.GameObject),
            _ => throw new ArgumentException(change),
        };
        // The ordered step runs just before "marker": after "first", before "later".
        if (fromOrderedStep) w.AddOrderedSteps(new OneStep(marker, act));
        else first.OnStep = act;
        seen.Clear();
        w.Step(0.016f);

        Assert.Equal(runsAfter, seen.Contains("later"));
        Assert.Equal(runsAfter, seen.Contains("later late"));
        Assert.Contains("marker", seen);
    }

    [Fact]
    public void A_component_let_go_and_attached_again_runs_its_hooks_once_it_has_started_again()
    {
        var w = new World();
        var seen = new List<string>();
        var a = w.CreateObject("a").AddComponent<Hooked>();
        a.Seen = seen;
        w.Step(0.016f);
        w.Destroy(a);
        w.Step(0.016f);
        // Other destroyed components make the world sweep its lists and let "a" go.
        for (int i = 0; i < 20; i++) w.Destroy(w.CreateObject("filler").AddComponent<Hooked>());
        w.Step(0.016f);
        Assert.True(a.CanAttachAgain);

        var b = w.CreateObject("b");
        b.AddComponent(a);
        seen.Clear();
        w.Step(0.016f);
        Assert.Equal(new[] { "b", "b late" }, seen);
        b.SetActive(false);
        seen.Clear();
        w.Step(0.016f);
        Assert.Empty(seen);
    }
}
