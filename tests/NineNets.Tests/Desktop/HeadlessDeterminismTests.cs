using System.Globalization;
using System.Text;
using NineNets.Engine;
using NineNets.Engine.Automation;
using NineNets.Tests.Services;

namespace NineNets.Tests.Desktop;

/// <summary>The game on the headless host: the same seed, clock and script give the same run.</summary>
public sealed class HeadlessDeterminismTests : IDisposable
{
    private readonly List<string> _folders = new();

    public void Dispose()
    {
        ServicesWorld.ResetStatics();
        foreach (var f in _folders)
        {
            try { Directory.Delete(f, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Runs the game for three seconds of its game scene and describes where everything ended up and what was stored.</summary>
    private string Run(ulong seed)
    {
        ServicesWorld.ResetStatics();
        var folder = Directory.CreateTempSubdirectory("ninenets-determinism-").FullName;
        _folders.Add(folder);
        var store = new MemoryKeyValueStore();
        var world = new World(new WorldOptions
        {
            Seed = seed,
            ClockStart = new DateTime(2024, 5, 1, 9, 30, 0),
            Store = store,
            DataDirectory = folder,
        });
        GameApp.Install(world);
        var host = new HeadlessHost(world, GameApp.FirstScene);
        // While the stand-in game scene is installed, a click on its button bursts particles in random directions.
        string script = world.Assets.Get("PlaceholderPanel") != null ? "at 1 click PlaceholderPanel/PlayButton\n" : "";
        host.Script = new ScriptRunner(world, Script.Parse(script));
        Assert.True(host.RunFor(3));
        host.Quit();

        var sb = new StringBuilder();
        foreach (var go in world.Objects)
        {
            if (go.IsDestroyed) continue;
            var p = go.Transform.Position;
            sb.Append(go.Name).Append(' ').Append(go.ActiveSelf).Append(' ')
              .Append(p.X.ToString("R", CultureInfo.InvariantCulture)).Append(',')
              .Append(p.Y.ToString("R", CultureInfo.InvariantCulture)).Append(',')
              .Append(p.Z.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        }
        foreach (var key in new[] { "gameData", "lastTime", "OneGame" })
            sb.Append(key).Append('=').Append(store.GetString(key) ?? "-").Append('\n');
        sb.Append("frames ").Append(host.Frames).Append(" time ").Append(world.Clock.Now.ToString("O", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    [Fact]
    public void Two_runs_with_the_same_seed_and_clock_end_the_same_and_another_seed_differs()
    {
        var first = Run(11);
        var second = Run(11);
        var other = Run(12);

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }
}
