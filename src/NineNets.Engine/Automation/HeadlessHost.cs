using System.Diagnostics;

namespace NineNets.Engine.Automation;

/// <summary>
/// Steps a world without a window: fixed 1/60 s frames, as fast as the machine goes, the same world
/// code the window runs (input, update, end of frame; no drawing). With the same seed, clock, script
/// and saved game, two runs do exactly the same thing.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>Length of every headless frame in seconds.</summary>
    public const float FrameTime = 1f / 60f;

    /// <summary>How long (real time) a run waits for the game scene to appear before giving up.</summary>
    public static TimeSpan GameSceneTimeout { get; set; } = TimeSpan.FromSeconds(60);

    private readonly string _firstScene;

    /// <param name="firstScene">The scene loaded at start.</param>
    /// <param name="gameScene">The scene whose load starts the run's clock (null: the game's own when registered, else the first scene).</param>
    public HeadlessHost(World world, string firstScene, string? gameScene = null)
    {
        World = world;
        World.WillDraw = false; // no frame is ever drawn
        _firstScene = firstScene;
        SceneClock = new GameSceneClock(world, gameScene ?? GameSceneClock.GameSceneOf(world, firstScene));
        Script = new ScriptRunner(world, Engine.Automation.Script.Empty);
        World.Current = world;
    }

    public World World { get; }
    public GameSceneClock SceneClock { get; }
    /// <summary>Plays commands into the input every frame; replace it to run a script.</summary>
    public ScriptRunner Script { get; set; }
    /// <summary>Asked once a frame by <see cref="RunFor"/>; true ends the run early, as the game asking to quit does.</summary>
    public Func<bool>? StopWhen { get; set; }
    /// <summary>Frames stepped so far.</summary>
    public long Frames { get; private set; }
    public bool Started { get; private set; }

    /// <summary>Length of this host's frames in seconds: <see cref="FrameTime"/> unless a run asks for longer ones (the balance simulator).</summary>
    public float FrameSeconds { get; init; } = FrameTime;

    /// <summary>Called in the input step of every frame, after the script (tests set input here).</summary>
    public event Action<World>? BeforeUpdate;
    /// <summary>Called after the late hooks, where a window would draw.</summary>
    public event Action<World>? AfterUpdate;
    /// <summary>Called after the end of every frame (where the window host plays the frame's sounds).</summary>
    public event Action<World>? FrameEnded;

    /// <summary>Loads the first scene (once).</summary>
    public void Start()
    {
        if (Started) return;
        Started = true;
        World.Scenes.LoadSceneNow(_firstScene);
    }

    /// <summary>One whole frame. A script command that cannot be carried out throws <see cref="ScriptException"/>.</summary>
    public void StepFrame()
    {
        Start();
        World.Input.BeginFrame();
        Script.BeforeUpdate(SceneClock.SinceStart);
        BeforeUpdate?.Invoke(World);
        World.Update(FrameSeconds);
        AfterUpdate?.Invoke(World);
        World.EndFrame();
        FrameEnded?.Invoke(World);
        Frames++;
    }

    public void StepFrames(int count)
    {
        for (int i = 0; i < count; i++) StepFrame();
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            StepFrame();
        }
        return condition();
    }

    /// <summary>
    /// Runs until <paramref name="seconds"/> of game time have passed since the game scene was loaded, or the
    /// game asks to quit. Returns false when the game scene never appeared within <see cref="GameSceneTimeout"/>.
    /// Does not run the quit hooks (see <see cref="Quit"/>).
    /// </summary>
    public bool RunFor(double seconds)
    {
        Start();
        var waited = Stopwatch.StartNew();
        while (!SceneClock.Started)
        {
            if (World.QuitRequested || StopWhen?.Invoke() == true) return true;
            if (waited.Elapsed > GameSceneTimeout) return false;
            StepFrame();
        }
        while (SceneClock.Elapsed < seconds - 1e-6 && !World.QuitRequested && StopWhen?.Invoke() != true) StepFrame();
        return true;
    }

    /// <summary>Clicks a widget on the next frame: "PANEL/WIDGET" or a longer path, as a script line names it.</summary>
    public void Click(string panelAndPath) =>
        Script.Enqueue(Engine.Automation.Script.ParseLine("at 0 click " + panelAndPath));

    /// <summary>Taps a named scene object on the next frame.</summary>
    public void Touch(string objectName) =>
        Script.Enqueue(Engine.Automation.Script.ParseLine("at 0 touch " + objectName));

    /// <summary>Holds a key for the next frame.</summary>
    public void PressKey(Key key) =>
        Script.Enqueue(new ScriptCommand(0, "key " + key, 0, ScriptAction.Key) { Key = key });

    /// <summary>Closes the app as closing the window does: the quit hooks, then the end of the frame.</summary>
    public void Quit()
    {
        World.Quit();
        World.EndFrame();
    }
}
