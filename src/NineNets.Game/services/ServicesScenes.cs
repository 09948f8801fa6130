using NineNets.Engine;

namespace NineNets.Services;

/// <summary>
/// Installs the start-up scene "Startup": the log file, a short splash ("Nine Nets") and the analytics
/// gate, which loads the game scene "SampleScene" once the analytics dependency check has ended (at
/// most five seconds after start-up).
/// </summary>
public static class ServicesScenes
{
    public const string StartupScene = "Startup";

    /// <summary>
    /// Registers the start-up scene, and the game scene when <paramref name="buildGameScene"/> is given
    /// (otherwise whoever builds the game scene registers "SampleScene" itself).
    /// </summary>
    public static void Register(World world, Action<World>? buildGameScene = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(StartupScene, BuildStartup);
        world.Scenes.GameScene = FirebaseInit.GameSceneName;
        if (buildGameScene != null) world.Scenes.Register(FirebaseInit.GameSceneName, buildGameScene);
    }

    private static void BuildStartup(World world)
    {
        if (world.FindComponent<OutLog>() == null)
        {
            var log = world.CreateObject("OutLog");
            world.Scenes.DontDestroyOnLoad(log);
            log.AddComponent<OutLog>();
        }

        SplashScreen.Build(world);

        var gate = world.One<FirebaseInit>("FirebaseInit");
        gate.LoadsGameScene = true;
    }
}
