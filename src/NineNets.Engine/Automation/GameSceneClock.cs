namespace NineNets.Engine.Automation;

/// <summary>
/// Seconds of game time since the game scene was first loaded. A run's length (--seconds) and a
/// script's times count from there, so that they never depend on how long the start-up scene took.
/// Counted on unscaled time, in whole frames as the host steps them.
/// </summary>
public sealed class GameSceneClock
{
    private readonly World _world;
    private double _start;

    /// <param name="gameScene">The scene whose first load starts the clock.</param>
    public GameSceneClock(World world, string gameScene)
    {
        _world = world;
        GameScene = gameScene;
        world.Scenes.SceneLoaded += OnSceneLoaded;
        if (world.Scenes.ActiveScene == gameScene) MarkStarted();
    }

    /// <summary>
    /// The game scene of this world: the one the game names (<see cref="SceneManager.GameScene"/>) when it is
    /// registered, else <paramref name="firstScene"/>.
    /// </summary>
    public static string GameSceneOf(World world, string firstScene) =>
        world.Scenes.GameScene is { } game && world.Scenes.Has(game) ? game : firstScene;

    public string GameScene { get; }
    public bool Started { get; private set; }

    /// <summary>Seconds since the game scene was loaded (0 until then).</summary>
    public double Elapsed => Started ? _world.Time.UnscaledTime - _start : 0;

    /// <summary>Seconds since the game scene was loaded, or null before.</summary>
    public double? SinceStart => Started ? _world.Time.UnscaledTime - _start : null;

    private void OnSceneLoaded(string name)
    {
        if (name == GameScene) MarkStarted();
    }

    private void MarkStarted()
    {
        if (Started) return;
        Started = true;
        _start = _world.Time.UnscaledTime;
    }
}
