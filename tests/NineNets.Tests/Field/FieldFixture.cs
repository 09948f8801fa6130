using System.Numerics;
using NineNets.Assets;
using NineNets.Core;
using NineNets.Engine;
using NineNets.Field;
using NineNets.Services;

namespace NineNets.Tests.Field;

/// <summary>
/// The game scene on a headless world with a fixed seed, stepped at 60 frames a second: a new game,
/// or a saved one put into the store before the scene loads. Creating and disposing it resets every
/// process-wide game state, so a test class may make one per test.
/// </summary>
public sealed class FieldFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    public FieldFixture(ulong seed = 1, GameAllData? savedGame = null, Action<World>? beforeLoad = null)
    {
        ResetStatics();
        Log.MessageLogged += Logged.Add;
        Store = new MemoryKeyValueStore();
        if (savedGame != null) Store.SetString(GameDataStore.GameDataKey, GameAllDataJson.Serialize(savedGame));
        World = new World(new WorldOptions { Seed = seed, Store = Store });
        World.Current = World;
        GameApp.InstallParts(World, GameParts.Field);
        beforeLoad?.Invoke(World);
        World.Scenes.LoadSceneNow(SampleScene.Name);
    }

    public World World { get; }
    public MemoryKeyValueStore Store { get; }
    public List<LogEntry> Logged { get; } = new();
    public IEnumerable<string> Lines => Logged.Select(static e => e.Message);

    /// <summary>A new game's record changed by <paramref name="edit"/>, to be handed in as a saved game.</summary>
    public static GameAllData SavedGame(Action<GameAllData> edit)
    {
        var data = GameDataStore.NewGame();
        edit(data);
        return data;
    }

    public GameAllData Data => ModuleManager.Instance.Get<MainUIModule>()!.gameAllData;
    public BallModule Balls => ModuleManager.Instance.Get<BallModule>()!;
    public List<BallCarController> Carts => ModuleManager.Instance.Get<BallCarModule>()!.CarList;
    public List<CustomeData> Batters => ModuleManager.Instance.Get<CustomerModule>()!.listCustomeList;
    public List<FireController> Launchers => World.FindComponents<FireController>().ToList();
    public StartGame Boot => World.FindComponent<StartGame>()!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Dt);
    }

    /// <summary>Steps until <paramref name="condition"/> holds (checked before each frame); the number of frames it took.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames, string? what = null)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return i;
            World.Step(Dt);
        }
        throw new Xunit.Sdk.XunitException($"Not reached within {maxFrames} frames: {what ?? "condition"}");
    }

    /// <summary>Steps past the loading sequence: the stations and carts are there.</summary>
    public void StepUntilLoaded() =>
        StepUntil(() => ModuleManager.Instance.Get<BallCarModule>() is { CarList.Count: > 0 }, 60, "the field to load");

    /// <summary>Every later sending of the message, with the game time it came at.</summary>
    public List<(double Time, object[] Args)> Record(E_MsgEventType message)
    {
        var sent = new List<(double, object[])>();
        MessageBus.Register(message, (_, args) => sent.Add((World.Time.Time, args)));
        return sent;
    }

    /// <summary>Presses and releases the pointer over the middle of a collider, as the player would.</summary>
    public void Touch(BoxCollider collider)
    {
        var world = Vector3.Transform(collider.Center, collider.Transform.LocalToWorld);
        var p = World.MainCamera!.WorldToScreenPoint(world);
        foreach (bool held in new[] { true, false })
        {
            World.Input.BeginFrame();
            World.Input.SetPointer(new Vector2(p.X, p.Y), held);
            World.Step(Dt);
        }
    }

    public static void ResetStatics() => TestProcess.Reset();

    public void Dispose() => ResetStatics();
}
