/*
 * Exercises the panel manager from opening a panel to destroying or keeping it. NewWorld registers
 * templates and panel types, the tests open and close panels through the manager, and the
 * recording panels write their hooks to one shared journal whose order is then compared. Hooks run
 * during the Open or Close call itself, while destroying or hiding the object waits for later
 * frame work, so several tests step Update and EndFrame separately. Kept panels add a second path,
 * in which a closed object is hidden and reused unless its closing motion still shows.
 */
using System.Numerics;
using NineNets.Engine;

namespace NineNets.Tests.Engine;

public class PanelManagerTests
{
    /// <summary>
    /// Static because the manager attaches the panels itself, so a test has no chance to hand one a
    /// list before OnInit. NewWorld empties it; tests of one class run one after another in xUnit,
    /// so they do not mix their entries.
    /// </summary>
    private static readonly List<string> Journal = new();

    /// <summary>Writes every life-cycle hook to the journal.</summary>
    public class RecordingPanel : BasePanel
    {
        public virtual string Tag => "rec";
        public override void OnInit(object? data) => Journal.Add($"{Tag} init {data}");
        public override void OnOpen(object? data) => Journal.Add($"{Tag} open {data}");
        public override void OnShow() => Journal.Add($"{Tag} show");
        public override void OnHide() => Journal.Add($"{Tag} hide");
        public override void OnClose() => Journal.Add($"{Tag} close");
        /// <summary>
        /// Recorded before the base call, so the entry stands ahead of anything the base method
        /// causes.
        /// </summary>
        public override void OnBeforeDestroy() { Journal.Add($"{Tag} before-destroy"); base.OnBeforeDestroy(); }
        public override void ClearUIComponents() => Journal.Add($"{Tag} clear");
    }

    public sealed class OtherPanel : RecordingPanel { public override string Tag => "other"; }
    public sealed class PopPanel : RecordingPanel { public override string Tag => "pop"; }
    public sealed class MainPanel : RecordingPanel
    {
        public override string Tag => "main";
        /// <summary>
        /// Makes CloseTop pass over this panel and look further down.
        /// </summary>
        public override bool ClosesOnBack => false;
    }

    /// <summary>Closes itself as soon as it is opened.</summary>
    public sealed class SelfClosingPanel : RecordingPanel
    {
        public override string Tag => "self";
        /// <summary>
        /// The entry is written first, then Close re-enters the manager while its Open call is
        /// still running.
        /// </summary>
        public override void OnOpen(object? data) { base.OnOpen(data); Close(); }
    }

    public sealed class BrokenInitPanel : RecordingPanel
    {
        public override string Tag => "broken";
        /// <summary>
        /// Throws without writing an entry, so the journal shows just the hooks that run after the
        /// failure.
        /// </summary>
        public override void OnInit(object? data) => throw new InvalidOperationException("init failed");
    }

    /// <summary>A panel whose template builds it with a preset field.</summary>
    public sealed class PresetPanel : BasePanel { public string Preset = ""; }

    /// <summary>
    /// Clearing the journal comes with making the world, so a test that makes its world first
    /// starts from an empty record.
    /// </summary>
    private static World NewWorld()
    {
        Journal.Clear();
        var w = UiTestKit.NewWorld();
        Register<RecordingPanel>(w, "recpanel");
        Register<OtherPanel>(w, "otherpanel");
        Register<PopPanel>(w, "poppanel");
        Register<MainPanel>(w, "mainpanel");
        Register<SelfClosingPanel>(w, "selfpanel");
        Register<BrokenInitPanel>(w, "brokenpanel");
        return w;
    }

    // Templates without the panel component: the manager attaches it.
    private static void Register<T>(World w, string name) where T : BasePanel
    {
        // Two registrations are needed: the asset name leads to the builder, and the panel type
        // leads to the asset name. Leaving out either makes Open log an error and return null.
        w.Assets.Register(name, world =>
        {
            var root = RectTransform.Create(world, "built", null);
            root.SetStretch();
            // Centred on a stretched root, so the button lies in the middle of the canvas, where
            // the pointer test clicks.
            Widgets.Button(root.Transform, "closeButton", Anchors.Center, Vector2.Zero, new Vector2(100, 60), Color.White, "Close");
            return root.GameObject;
        });
        w.Panels.Register<T>(name);
    }

    [Fact]
    public void Opening_and_closing_run_the_life_cycle_in_order()
    {
        var w = NewWorld();

        var panel = w.Panels.Open<RecordingPanel>(UILayer.Common, "d");
        Assert.NotNull(panel);
        Assert.True(w.Panels.IsOpen<RecordingPanel>());
        w.Panels.Close<RecordingPanel>();

        // No frame is stepped here, so the whole sequence, including before-destroy and clear,
        // happens inside Open and Close. The data reaches just init and open.
        Assert.Equal(new[] { "rec init d", "rec open d", "rec show", "rec hide", "rec close", "rec before-destroy", "rec clear" }, Journal);
        Assert.False(panel!.IsOpen);
        Assert.False(w.Panels.IsOpen<RecordingPanel>());
        Assert.Null(w.Panels.Get<RecordingPanel>());
    }

    [Fact]
    public void The_panel_object_is_built_under_its_layer_named_after_its_template_and_destroyed_at_the_end_of_the_frame()
    {
        var w = NewWorld();

        var panel = w.Panels.Open<RecordingPanel>(UILayer.Pop)!;

        Assert.Equal("recpanel", panel.Name);
        Assert.Equal("recpanel", panel.PanelName);
        Assert.Equal(UILayer.Pop, panel.Layer);
        Assert.Same(w.Ui.LayerRoot(UILayer.Pop), panel.Transform.Parent);
        Assert.NotNull(panel.GameObject.Find("closeButton"));

        w.Panels.Close(panel);
        // Update alone must leave the closed panel's object alive; EndFrame is what destroys it.
        w.Update(UiTestKit.Dt);
        Assert.False(panel.GameObject.IsDestroyed);
        w.EndFrame();
        Assert.True(panel.GameObject.IsDestroyed);
    }

    [Fact]
    public void Reopening_an_open_panel_runs_open_and_show_again_on_the_same_object_and_brings_it_to_the_front()
    {
        var w = NewWorld();
        var first = w.Panels.Open<RecordingPanel>(data: 1)!;
        w.Panels.Open<OtherPanel>();
        Journal.Clear();

        // Asks for another layer on purpose: an open panel ignores it, skips init and only
        // receives the new data.
        var again = w.Panels.Open<RecordingPanel>(UILayer.System, 2);

        Assert.Same(first, again);
        Assert.Equal(new[] { "rec open 2", "rec show" }, Journal);
        Assert.Equal(UILayer.Common, again!.Layer); // stays on its layer
        // Index 1 is the last of the two children on the layer, which puts the reopened panel in
        // front of the other one.
        Assert.Same(first.Transform, w.Ui.LayerRoot(UILayer.Common).GetChild(1));
        Assert.Equal(new BasePanel[] { w.Panels.Get<OtherPanel>()!, first }, w.Panels.OpenPanels);
        Assert.Single(w.Objects, o => o.Name == "recpanel");
    }

    [Fact]
    public void Opening_after_closing_builds_a_fresh_panel()
    {
        var w = NewWorld();
        var first = w.Panels.Open<RecordingPanel>()!;
        w.Panels.Close<RecordingPanel>();
        Journal.Clear();

        var second = w.Panels.Open<RecordingPanel>()!;

        Assert.NotSame(first, second);
        // The trailing spaces come from the missing data: null formats as empty text after the
        // hook's name.
        Assert.Equal(new[] { "rec init ", "rec open ", "rec show" }, Journal);
    }

    [Fact]
    public void Open_panels_are_listed_by_layer_then_opening_order_and_drawn_the_same_way()
    {
        var w = NewWorld();
        w.Panels.Open<PopPanel>(UILayer.Pop);
        w.Panels.Open<RecordingPanel>();
        w.Panels.Open<OtherPanel>();
        w.Panels.Open<MainPanel>(UILayer.Bottom);
        w.Panels.Open<RecordingPanel>(); // reopened: now last on its layer

        // Layer decides first: Bottom, then Common, then Pop, although the Pop panel was opened
        // first. Within Common the reopened panel moves behind "otherpanel" in the list, and so in
        // front of it on screen.
        Assert.Equal(new[] { "mainpanel", "otherpanel", "recpanel", "poppanel" }, w.Panels.OpenPanels.Select(p => p.Name));
        var items = new List<UiDrawItem>();
        w.Ui.CollectDrawList(items);
        // Reduces the draw items to one name per panel, in the order in which each panel is first
        // drawn.
        var panelOrder = items.Select(i => FindPanelName(i.Source)).Distinct();
        Assert.Equal(new[] { "mainpanel", "otherpanel", "recpanel", "poppanel" }, panelOrder);
    }

    /// <summary>
    /// Climbs from a drawn component to the nearest object that carries a panel; an item outside
    /// any panel gives empty text.
    /// </summary>
    private static string FindPanelName(Component c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<BasePanel>() is { } p) return p.Name;
        return "";
    }

    [Fact]
    public void Close_top_closes_the_topmost_panel_the_back_key_may_close()
    {
        var w = NewWorld();
        w.Panels.Open<RecordingPanel>();
        w.Panels.Open<MainPanel>(UILayer.Pop);

        // The main panel is on the higher layer but refuses the back key, so the one below it
        // closes. The second call finds nothing that may close and returns null.
        Assert.IsType<RecordingPanel>(w.Panels.CloseTop());
        Assert.Null(w.Panels.CloseTop());
        Assert.True(w.Panels.IsOpen<MainPanel>());
    }

    [Fact]
    public void Open_panels_are_found_by_template_name_or_type_name()
    {
        var w = NewWorld();
        var panel = w.Panels.Open<OtherPanel>();

        // One lookup takes the template name and the other the type name; they differ here in
        // capitals alone.
        Assert.Same(panel, w.Panels.FindOpen("otherpanel"));
        Assert.Same(panel, w.Panels.FindOpen("OtherPanel"));
        Assert.Null(w.Panels.FindOpen("recpanel"));
    }

    [Fact]
    public void Opened_and_closed_events_follow_the_hooks()
    {
        var w = NewWorld();
        w.Panels.PanelOpened += p => Journal.Add("opened " + p.Name);
        w.Panels.PanelClosed += p => Journal.Add("closed " + p.Name);

        w.Panels.Open<RecordingPanel>();
        w.Panels.Close<RecordingPanel>();
        w.Panels.Close<RecordingPanel>(); // not open: nothing

        // Entries 0 to 2 are init, open and show, so index 3 proves that the opened event follows
        // show. The closed event comes last, after clear, and the repeated Close adds no second
        // one.
        Assert.Equal("rec show", Journal[2]);
        Assert.Equal("opened recpanel", Journal[3]);
        Assert.Equal("closed recpanel", Journal[^1]);
        Assert.Equal(1, Journal.Count(j => j.StartsWith("closed")));
    }

    [Theory]
    [InlineData(true, "Panel template not found: ghostpanel")]
    [InlineData(false, "Panel type not registered: PresetPanel")]
    public void A_panel_without_a_template_logs_an_error_and_opens_nothing(bool registerType, string expectedError)
    {
        var w = NewWorld();
        using var log = new UiTestKit.LogCapture();
        // Registers the type under a name that has no asset, which separates the missing template
        // from the missing type registration.
        if (registerType) w.Panels.Register<PresetPanel>("ghostpanel");

        Assert.Null(w.Panels.Open<PresetPanel>());

        Assert.Equal(new[] { expectedError }, log.Of(LogLevel.Error));
        Assert.Empty(w.Panels.OpenPanels);
    }

    [Fact]
    public void A_template_that_carries_its_panel_component_keeps_it()
    {
        var w = NewWorld();
        w.Assets.Register("presetpanel", world =>
        {
            var go = world.CreateObject("x");
            go.AddComponent<RectTransform>();
            go.AddComponent<PresetPanel>().Preset = "from template";
            return go;
        });
        w.Panels.Register<PresetPanel>("presetpanel");

        var panel = w.Panels.Open<PresetPanel>()!;

        // The preset survives only if the manager uses the component from the template; the single
        // match below rules out a second one beside it.
        Assert.Equal("from template", panel.Preset);
        Assert.Single(panel.GameObject.Components.OfType<PresetPanel>());
    }

    [Fact]
    public void A_panel_that_closes_itself_while_opening_skips_show_and_is_not_open()
    {
        var w = NewWorld();

        w.Panels.Open<SelfClosingPanel>();

        // Hide and close still run although show never did, so a panel's OnHide must cope with not
        // having been shown.
        Assert.Equal(new[] { "self init ", "self open ", "self hide", "self close", "self before-destroy", "self clear" }, Journal);
        Assert.False(w.Panels.IsOpen<SelfClosingPanel>());
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_rest_of_the_life_cycle_runs()
    {
        var w = NewWorld();
        using var log = new UiTestKit.LogCapture();

        var panel = w.Panels.Open<BrokenInitPanel>();

        Assert.NotNull(panel);
        // The exception from init neither stops open and show nor reaches the caller; it ends up
        // in the log.
        Assert.Equal(new[] { "broken open ", "broken show" }, Journal);
        Assert.Contains(log.Of(LogLevel.Exception), m => m.Contains("init failed"));
    }

    [Fact]
    public void A_panel_destroyed_from_outside_counts_as_closed_without_its_hooks()
    {
        var w = NewWorld();
        var panel = w.Panels.Open<RecordingPanel>()!;
        Journal.Clear();

        // Goes around the manager, so even before-destroy and clear are not called. The step lets
        // the destruction happen before the manager is asked about the panel.
        w.Destroy(panel.GameObject);
        w.Step(UiTestKit.Dt);

        Assert.False(w.Panels.IsOpen<RecordingPanel>());
        Assert.Empty(w.Panels.OpenPanels);
        Assert.Empty(Journal);
        Assert.NotSame(panel, w.Panels.Open<RecordingPanel>());
    }

    [Fact]
    public void The_close_button_of_a_panel_works_through_the_pointer()
    {
        var w = NewWorld();
        var panel = w.Panels.Open<RecordingPanel>()!;
        // The template builds the button without a handler, so the test connects it to the panel.
        panel.GameObject.Find("closeButton")!.GetComponent<Button>()!.OnClick += panel.Close;

        // Half of the 750 by 1334 canvas, which is the middle of the centred button.
        UiTestKit.Click(w, new Vector2(375, 667));

        Assert.False(panel.IsOpen);
        Assert.True(panel.GameObject.IsDestroyed);
    }

    /// <summary>Kept between openings; shows a closing motion for as long as the test says.</summary>
    public sealed class KeptPanel : RecordingPanel
    {
        public override string Tag => "kept";
        public override bool KeptWhenClosed => true;
        public bool MotionOnClose;
        public override void OnReopen(object? data) => Journal.Add($"kept reopen {data}");
        /// <summary>
        /// ShowsClosing must be set during OnClose, so that the manager finds the motion already
        /// showing when it decides what to do with the closed panel.
        /// </summary>
        public override void OnClose() { base.OnClose(); ShowsClosing = MotionOnClose; }
        public void EndMotion() => ShowsClosing = false;
    }

    private static World KeptWorld()
    {
        var w = NewWorld();
        Register<KeptPanel>(w, "keptpanel");
        return w;
    }

    [Fact]
    public void A_kept_panel_stays_drawn_in_its_closing_frame_is_hidden_after_and_opens_again_as_the_same_object()
    {
        var w = KeptWorld();
        var panel = w.Panels.Open<KeptPanel>(UILayer.Common, "a")!;
        w.Panels.Open<OtherPanel>();
        w.Panels.Close(panel);
        // For the manager the panel is closed at once, even while its object is still active and
        // drawn.
        Assert.False(w.Panels.IsOpen<KeptPanel>());
        Assert.Null(w.Panels.FindOpen("keptpanel"));
        w.EndFrame();
        // Drawn for the rest of the closing frame, as a destroyed panel is; hidden before the next one steps.
        Assert.True(panel.GameObject.ActiveSelf);
        // The hiding happens in this next frame, not in the EndFrame above.
        w.Update(UiTestKit.Dt);
        w.EndFrame();
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.False(panel.GameObject.IsDestroyed);

        Journal.Clear();
        // Reopen takes the place of init, since the object is already built. Unlike a panel that
        // is still open, a kept one moves to the layer asked for.
        var again = w.Panels.Open<KeptPanel>(UILayer.Pop, "b");

        Assert.Same(panel, again);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(new[] { "kept reopen b", "kept open b", "kept show" }, Journal);
        Assert.Equal(UILayer.Pop, panel.Layer);
        Assert.Same(w.Ui.LayerRoot(UILayer.Pop), panel.Transform.Parent);
        Assert.Same(panel.Transform, panel.Transform.Parent!.GetChild(panel.Transform.Parent.ChildCount - 1));
        Assert.Same(panel, w.Panels.OpenPanels[^1]);
    }

    [Fact]
    public void A_kept_panel_opened_while_its_closing_motion_shows_is_built_anew_and_the_older_one_goes_after_its_motion()
    {
        var w = KeptWorld();
        var first = w.Panels.Open<KeptPanel>()!;
        // Set before Close because OnClose reads it; without it the panel would be hidden on the
        // next step and then reused.
        first.MotionOnClose = true;
        w.Panels.Close(first);
        w.Step(UiTestKit.Dt);
        Assert.True(first.GameObject.ActiveSelf); // still moving

        var second = w.Panels.Open<KeptPanel>()!;
        Assert.NotSame(first, second);
        // The second panel has no motion, so it is hidden and kept while the first is still
        // moving.
        w.Panels.Close(second);
        w.Step(UiTestKit.Dt);
        Assert.True(first.GameObject.ActiveSelf);

        Journal.Clear();
        // With the second panel already kept, the first is destroyed once its motion ends. Its
        // hide and close ran back at Close, so just the two destruction hooks remain.
        first.EndMotion();
        w.Step(UiTestKit.Dt);
        Assert.True(first.GameObject.IsDestroyed);
        Assert.Equal(new[] { "kept before-destroy", "kept clear" }, Journal);
        Assert.False(second.GameObject.ActiveSelf);
        Assert.Same(second, w.Panels.Open<KeptPanel>());
    }
}
