using System.Collections;
using NineNets.Assets;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Saves;

/// <summary>
/// Rebuilds the running game from the saved game in the store, as a fresh start would. At the end of
/// the frame that asks (after every per-frame hook has run, so no panel is closed under its own feet)
/// every open panel is closed (the canvas outlives scene loads, so they would stay) and the game scene
/// is loaded again. Once the old scene has gone, the modules are dropped so that the new scene's
/// start-up creates them afresh and restores the record from the store; their lists of carts, batters
/// and ball kinds belonged to the old field. Scenes other than the game scene do not restore anything
/// at start, so for them the modules (already holding the new record) are kept and only the panels
/// are told that gold changed. <c>then</c> runs after the panels have closed (a notice for the player).
/// </summary>
public sealed class GameReload : Component
{
    /// <summary>The scene whose start-up restores the saved game.</summary>
    public const string GameScene = SampleScene.Name;

    /// <summary>Asks for the rebuild at the end of this frame.</summary>
    public static void Request(World world, Action? then = null)
    {
        var runner = world.FindComponent<GameReload>();
        if (runner == null)
        {
            var go = world.CreateObject("GameReload");
            world.Scenes.DontDestroyOnLoad(go);
            runner = go.AddComponent<GameReload>();
        }
        runner.StartCoroutine(runner.AtEndOfFrame(then));
    }

    private IEnumerator AtEndOfFrame(Action? then)
    {
        yield return new WaitForEndOfFrame();
        Reload(World);
        then?.Invoke();
    }

    /// <summary>Closes the panels and asks for the scene load now; true when the game scene will be loaded again.</summary>
    public static bool Reload(World world)
    {
        foreach (var panel in world.Panels.OpenPanels.ToArray()) world.Panels.Close(panel);

        string? scene = world.Scenes.ActiveScene;
        if (scene != GameScene || !world.Scenes.Has(GameScene))
        {
            MessageBus.Send(E_MsgEventType.OnGoldValueChange);
            return false;
        }

        void OnLoaded(string name)
        {
            world.Scenes.SceneLoaded -= OnLoaded;
            ModuleManager.Instance.UnRegisterAll();
        }
        world.Scenes.SceneLoaded += OnLoaded;
        world.Scenes.LoadScene(GameScene);
        return true;
    }
}
