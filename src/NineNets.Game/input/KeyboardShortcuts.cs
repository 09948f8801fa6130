using NineNets.Engine;

namespace NineNets.Input;

/// <summary>
/// The game's keys, read every frame:
/// <list type="bullet">
/// <item>1 to 4 choose the upgrade tabs of the main panel (balls, batters, carts, club), as a click on the tab would;</item>
/// <item>Space or Enter takes a waiting level-up (clicks the level-up button while it is shown);</item>
/// <item>Escape closes the topmost panel, unless that panel may not be closed by the back key; the main
/// panel itself never closes (the clock saves while Escape is held, as for the phone's back key);</item>
/// <item>? shows or hides the list of keys (<see cref="HelpOverlay"/>).</item>
/// </list>
/// The keys that act on the main panel do nothing while another panel covers it, just as the pointer
/// cannot reach it then. F11 (full screen) and M (sound off and on) belong to the desktop host, which
/// handles them in the window and in headless runs alike.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    /// <summary>The name of the main panel's object (its template).</summary>
    public const string MainPanelName = "gamemainpanel";
    public const string LevelUpButtonName = "LevelUpBtn";

    /// <summary>The tab switches chosen by the keys 1 to 4, in that order.</summary>
    public static readonly string[] TabToggleNames = { "CricketToggle", "CustomerToggle", "BallCarToggle", "ClubToggle" };

    private static readonly Key[] TabKeys = { Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4 };

    private BasePanel? _cachedPanel;
    private readonly Dictionary<string, GameObject?> _cache = new();

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.Question)) HelpOverlay.Toggle(World);
        if (input.GetKeyDown(Key.Escape)) CloseTopPanel(World);

        var main = UncoveredMainPanel();
        if (main == null) return;
        for (int i = 0; i < TabKeys.Length; i++)
        {
            if (!input.GetKeyDown(TabKeys[i])) continue;
            if (Find(main, TabToggleNames[i])?.GetComponent<Toggle>() is { } tab && tab.IsInteractable()) tab.IsOn = true;
        }
        if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter))
        {
            if (Find(main, LevelUpButtonName)?.GetComponent<Button>() is { } levelUp && levelUp.IsInteractable()) levelUp.Click();
        }
    }

    /// <summary>
    /// Closes the topmost open panel other than the main panel, when the back key may close it; a panel
    /// that may not (an advert) keeps everything under it open too. Returns the closed panel, or null.
    /// </summary>
    public static BasePanel? CloseTopPanel(World world)
    {
        var open = world.Panels.OpenPanels;
        for (int i = open.Count - 1; i >= 0; i--)
        {
            var panel = open[i];
            if (IsMainPanel(panel)) continue;
            if (!panel.ClosesOnBack) return null;
            world.Panels.Close(panel);
            return panel;
        }
        return null;
    }

    public static bool IsMainPanel(BasePanel panel) => panel.GameObject.Name == MainPanelName;

    /// <summary>The open main panel when nothing but the key list lies over it, else null.</summary>
    private BasePanel? UncoveredMainPanel()
    {
        BasePanel? main = null;
        // By index: this runs every frame, and a foreach over the list's interface allocates its enumerator.
        var open = World.Panels.OpenPanels;
        for (int i = 0; i < open.Count; i++)
        {
            var panel = open[i];
            if (IsMainPanel(panel)) main = panel;
            else if (panel is not HelpOverlay) return null;
        }
        return main;
    }

    /// <summary>The first object of that name under the panel (looked up once per panel).</summary>
    private GameObject? Find(BasePanel panel, string name)
    {
        if (!ReferenceEquals(panel, _cachedPanel))
        {
            _cachedPanel = panel;
            _cache.Clear();
        }
        if (_cache.TryGetValue(name, out var found) && found is { IsDestroyed: false }) return found;
        found = panel.Transform.FindDeep(name)?.GameObject;
        if (found == null) Log.Warning("The main panel has no " + name);
        _cache[name] = found;
        return found;
    }
}
