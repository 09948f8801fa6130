using NineNets.Desktop.Window;
using NineNets.Engine;
using NineNets.Engine.Automation;

namespace NineNets.Desktop;

/// <summary>Plays the game: opens the data folder, builds the world, runs it in a window or headless.</summary>
internal static class GameRunner
{
    public static int Run(CommandLineOptions o, TextWriter stderr)
    {
        Log.Reset();
        Log.EchoToConsole = o.Verbose;
        using var data = DataStore.Open(o.DataDir);
        ulong seed = o.Seed ?? (ulong)Random.Shared.NextInt64(long.MaxValue);
        var world = new World(new WorldOptions
        {
            Seed = seed,
            ClockStart = o.Clock,
            Store = data.Store,
            DataDirectory = data.Folder,
            Settings = BuildSettings.Load(),
        });
        Log.Info($"Nine Nets: data folder {data.Folder}, seed {seed}");
        try
        {
            GameApp.Install(world);
            return o.Headless ? RunHeadless(world, o, stderr) : WindowHost.Run(world,
                new WindowRunOptions(GameApp.FirstScene, o.Seconds, o.Screenshot, o.Script, o.Verbose), stderr);
        }
        finally
        {
            if (World.Current == world) World.Current = null;
        }
    }

    private static int RunHeadless(World world, CommandLineOptions o, TextWriter stderr)
    {
        var host = new HeadlessHost(world, GameApp.FirstScene);
        if (o.Script != null) host.Script = new ScriptRunner(world, o.Script);
        try
        {
            if (!host.RunFor(o.Seconds ?? 0))
            {
                stderr.WriteLine($"NineNets: the game scene {host.SceneClock.GameScene} did not load within {HeadlessHost.GameSceneTimeout.TotalSeconds:0} s");
                return 1;
            }
        }
        catch (ScriptException ex)
        {
            stderr.WriteLine("NineNets: " + ex.Message);
            return 2;
        }
        host.Quit();
        return 0;
    }
}
