/*
 * Plays automation scripts frame by frame and checks what the game's components see of them. Play
 * parses a text into a ScriptRunner, hands it to the HeadlessHost and runs it; the runner finds
 * widgets and objects by name and feeds clicks, touches, keys, focus and pause into the world.
 * Results come back through the Probe component, which records input and app hooks, and through
 * the click counters of the menu's buttons. Script times count from the start of the game scene,
 * so expected frame numbers add BootFrames.
 */
using System.Numerics;
using NineNets.Engine;
using NineNets.Engine.Automation;

namespace NineNets.Tests.Engine.Automation;

/// <summary>
/// Scripts played through the headless host into a small game: a start-up scene that loads the game
/// scene after <see cref="BootFrames"/> frames, and a game scene with a camera, an object on the field
/// and an open panel "Menu" with rows of buttons.
/// </summary>
public sealed class ScriptRunnerTests : IDisposable
{
    private const int BootFrames = 10;
    private const string GameScene = "Game";

    private readonly World _world;
    private readonly HeadlessHost _host;
    private readonly Probe _probe;
    /// <summary>
    /// Clicks per button, keyed by name alone for buttons directly under the menu root and by
    /// "Row/Name" for those in a row. A button that was not clicked has no entry.
    /// </summary>
    private readonly Dictionary<string, int> _clicks = new();

    public ScriptRunnerTests()
    {
        // Log and World.Current are static, so both are cleared before the world is built and
        // again in Dispose, to keep tests from seeing each other's state.
        Log.Reset();
        World.Current = null;
        _world = new World(new WorldOptions { Seed = 3 });
        // Created here rather than in the scene builder, so a test can still read its records
        // after the run.
        _probe = new Probe();
        _world.Scenes.Register("Boot", w => w.CreateObject("boot").AddComponent<Boot>());
        _world.Scenes.Register(GameScene, BuildGame);
        _world.Scenes.GameScene = GameScene;
        _world.Assets.Register("Menu", BuildMenu);
        _world.Panels.Register<MenuPanel>("Menu");
        // Comes last because the host starts in "Boot", and the scenes, the menu asset and the
        // panel must be registered by the time they are asked for.
        _host = new HeadlessHost(_world, "Boot");
    }

    public void Dispose()
    {
        Log.Reset();
        World.Current = null;
    }

    private void BuildGame(World w)
    {
        var cam = w.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 8, -9);
        cam.Transform.LookAt(new Vector3(0, 0, 4));
        cam.AddComponent<Camera>();
        w.CreateObject("target").Transform.Position = new Vector3(2, 0, 3);
        // An inactive object, there for the script line that tries to touch something hidden.
        var hidden = w.CreateObject("asleep");
        hidden.SetActive(false);
        w.CreateObject("probe").AddComponent(_probe);
        w.Panels.Open<MenuPanel>();
    }

    private GameObject BuildMenu(World w)
    {
        var root = w.CreateObject("Menu");
        root.AddComponent<RectTransform>().SetStretch();
        Button Add(Transform parent, string name, float y)
        {
            var b = Widgets.Button(parent, name, Anchors.Top, new Vector2(0, y), new Vector2(200, 60), Color.White);
            // Both rows contain a "Buy" button, so the row name goes into the key to count them
            // apart.
            string key = parent == root.Transform ? name : parent.GameObject.Name + "/" + name;
            b.OnClick += () => _clicks[key] = _clicks.GetValueOrDefault(key) + 1;
            return b;
        }
        var row1 = Widgets.Rect(root.Transform, "Row1", Anchors.Top, new Vector2(0, 200), new Vector2(750, 100));
        var row2 = Widgets.Rect(root.Transform, "Row2", Anchors.Top, new Vector2(0, 400), new Vector2(750, 100));
        Add(row1.Transform, "Buy", 50);
        Add(row2.Transform, "Buy", 50);
        Add(root.Transform, "Close", 700);
        // Exists but is inactive, so clicking it must fail as hidden and not as missing.
        Add(root.Transform, "Later", 900).GameObject.SetActive(false);
        return root;
    }

    private void Play(string script, double seconds)
    {
        // A command that can't be carried out throws ScriptException out of RunFor, so reaching
        // the assertion means that no line failed.
        _host.Script = new ScriptRunner(_world, Script.Parse(script));
        Assert.True(_host.RunFor(seconds));
    }

    [Fact]
    public void Times_count_from_the_game_scene_and_a_click_presses_on_one_frame_and_releases_on_the_next()
    {
        Play("at 0.5 click Menu/Close", 1);

        // The game scene loads at the end of frame 10; half a second of frames later the pointer goes down.
        Assert.Equal(BootFrames + 30 + 1, _probe.DownFrame);
        // The press falls on frame 10 + 30 + 1 = 41 and the release on 42; together they make one
        // click.
        Assert.Equal(_probe.DownFrame + 1, _probe.UpFrame);
        Assert.Equal(1, _clicks.GetValueOrDefault("Close"));
        var centre = _world.Panels.FindOpen("Menu")!.GameObject.Transform.FindDeep("Close")!.GameObject.GetComponent<RectTransform>()!.WorldRect.Center;
        Assert.Equal(centre, _probe.DownAt);
    }

    [Fact]
    public void A_run_lasts_its_seconds_of_game_scene_time_in_sixtieths()
    {
        Assert.True(_host.RunFor(1));

        // The ten start-up frames come on top of the 60 that make up the second, so the host
        // counts 70 in all.
        Assert.Equal(BootFrames + 60, _host.Frames);
        Assert.Equal(1.0, _host.SceneClock.Elapsed, 4);
    }

    [Fact]
    public void A_longer_path_picks_one_of_two_widgets_with_the_same_name()
    {
        // All three clicks are due at once but each needs a press and a release frame, so they run
        // one after another. Six frames fit easily into the 30 of half a second.
        Play("at 0 click Menu/Row2/Buy\nat 0 click Menu/Row1/Buy\nat 0 click Menu/Row2/Buy", 0.5);

        Assert.Equal(2, _clicks.GetValueOrDefault("Row2/Buy"));
        Assert.Equal(1, _clicks.GetValueOrDefault("Row1/Buy"));
        Assert.True(_host.Script.IsDone);
    }

    /// <summary>
    /// These lines all parse; they fail only when the runner looks up their target. "Buy" alone is
    /// refused because it matches a button in both rows, and the runner does not pick one.
    /// </summary>
    public static TheoryData<string, string> FailingLines => new()
    {
        { "at 0.1 click Shop/Close", "no open panel named 'Shop'" },
        { "at 0.1 click Menu/Open", "no widget 'Open' in panel 'Menu'" },
        { "at 0.1 click Menu/Row3/Buy", "no widget 'Row3/Buy'" },
        { "at 0.1 click Menu/Later", "is hidden" },
        { "at 0.1 click Menu/Buy", "2 widgets match 'Buy'" },
        { "at 0.1 touch nobody", "no scene object named 'nobody'" },
        { "at 0.1 touch asleep", "scene object 'asleep' is hidden" },
    };

    [Theory]
    [MemberData(nameof(FailingLines))]
    public void A_command_that_cannot_be_carried_out_stops_the_run_naming_its_line(string line, string reason)
    {
        var ex = Assert.Throws<ScriptException>(() => Play("# first\nat 0 key Space\n" + line, 2));

        Assert.StartsWith("line 3 (" + line + "): ", ex.Message);
        Assert.Contains(reason, ex.Message);
        Assert.True(_host.SceneClock.Elapsed < 0.2); // stopped at that line, not at the end of the run
    }

    [Fact]
    public void A_touch_taps_where_the_camera_shows_the_object()
    {
        Play("at 0.1 touch target", 0.5);

        var camera = _world.MainCamera!;
        // The camera does not move during the run, so projecting the target's position afterwards
        // gives the point that was tapped.
        var screen = camera.WorldToScreenPoint(new Vector3(2, 0, 3));
        Assert.Equal(new Vector2(screen.X, screen.Y), _probe.DownAt);
        Assert.Equal(_probe.DownFrame + 1, _probe.UpFrame);
        // One touch seen on two frames gives exactly these two phases, with no moved or stationary
        // phase between them.
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Ended }, _probe.TouchPhases);
    }

    [Fact]
    public void A_touch_on_an_object_behind_the_camera_is_an_error()
    {
        // The target does not exist until the game scene has loaded, so the host runs that far
        // before it is moved.
        _host.StepUntil(() => _host.SceneClock.Started);
        // The camera stands at z = -9 and looks towards positive z, so z = -20 is behind it.
        _world.FindObject("target")!.Transform.Position = new Vector3(0, 8, -20);

        var ex = Assert.Throws<ScriptException>(() => Play("at 0.1 touch target", 0.5));
        Assert.Contains("behind the camera", ex.Message);
    }

    [Fact]
    public void A_key_is_held_for_exactly_one_frame()
    {
        Play("at 0.2 key Escape\nat 0.2 key 1", 0.5);

        Assert.Equal(new[] { Key.Escape, Key.Alpha1 }, _probe.KeyDowns.Select(static k => k.Key));
        // 0.2 s is 12 frames, so both keys go down on frame 10 + 12 + 1 = 23. Within one frame the
        // probe lists keys in enum order, which is the order the check above sees.
        Assert.All(_probe.KeyDowns, k => Assert.Equal(BootFrames + 12 + 1, k.Frame));
        Assert.Equal(1, _probe.FramesHeld[Key.Escape]);
    }

    [Fact]
    public void Focus_and_pause_commands_reach_the_components_hooks_in_script_order()
    {
        Play("at 1 focus lost\nat 1 pause\nat 2 resume\nat 2 focus gained", 2.5);

        // Equal times keep script order, and resume arrives as the pause hook with false. "True"
        // and "False" are how C# prints a bool.
        Assert.Equal(new[] { "focus False", "pause True", "pause False", "focus True" }, _probe.Hooks);
    }

    [Fact]
    public void Clicks_queued_by_a_test_run_on_the_next_frames()
    {
        _host.StepUntil(() => _host.SceneClock.Started);
        _host.Click("Menu/Close");
        _host.Click("Menu/Row1/Buy");
        // Two clicks of two frames each need exactly these four frames.
        _host.StepFrames(4);

        Assert.Equal(1, _clicks.GetValueOrDefault("Close"));
        Assert.Equal(1, _clicks.GetValueOrDefault("Row1/Buy"));
        // The click and the step are both inside the lambda, so the error may come from either of
        // them.
        Assert.Throws<ScriptException>(() =>
        {
            _host.Click("Menu/Nothing");
            _host.StepFrame();
        });
    }

    private sealed class Boot : Component
    {
        private int _frames;

        protected override void OnUpdate()
        {
            // Comparing for equality requests the scene once, on the tenth update, even if this
            // component were updated again.
            if (++_frames == BootFrames) World.Scenes.LoadScene(GameScene);
        }
    }

    /// <summary>
    /// Needs no code of its own: the widgets come from the "Menu" asset registered under the same
    /// name.
    /// </summary>
    private sealed class MenuPanel : BasePanel;

    /// <summary>Records what the input looked like each frame and the app hooks.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// -1 means not seen yet. A later press or release overwrites the value, so these hold the
        /// last one of a run.
        /// </summary>
        public long DownFrame = -1, UpFrame = -1;
        public Vector2 DownAt;
        public readonly List<TouchPhase> TouchPhases = new();
        public readonly List<(Key Key, long Frame)> KeyDowns = new();
        public readonly Dictionary<Key, int> FramesHeld = new();
        public readonly List<string> Hooks = new();

        protected override void OnUpdate()
        {
            var input = World.Input;
            long frame = World.Time.FrameCount;
            if (input.PointerDown) { DownFrame = frame; DownAt = input.PointerPosition; }
            if (input.PointerUp) UpFrame = frame;
            // Adds one entry per touch and frame, so a finger held longer would show up as extra
            // phases.
            foreach (var t in input.Touches) TouchPhases.Add(t.Phase);
            foreach (var key in Enum.GetValues<Key>())
            {
                if (input.GetKeyDown(key)) KeyDowns.Add((key, frame));
                // Counts the frames on which the key is down, the first included, so a one-frame
                // press gives 1.
                if (input.GetKey(key)) FramesHeld[key] = FramesHeld.GetValueOrDefault(key) + 1;
            }
        }

        protected override void OnAppFocus(bool focused) => Hooks.Add("focus " + focused);
        protected override void OnAppPause(bool paused) => Hooks.Add("pause " + paused);
    }
}
