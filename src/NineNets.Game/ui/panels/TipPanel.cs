using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Ui.Panels;

/// <summary>Opening data of <see cref="TipPanel"/>: the text to show.</summary>
public sealed class TipPanelData
{
    public string Text = "";
}

/// <summary>
/// A notice for the player: the text given by whoever opens it (<see cref="Show"/>), and a button that
/// closes it. It pops in and shrinks away. The game's own notices (<see cref="GameNotices"/>, such as a
/// saved game that could not be read) are shown one after another once <see cref="ShowPendingNotices"/>
/// has been called. Tips open on the pop-up layer, over any other panel, so a notice is never hidden
/// behind a panel opened after it.
/// </summary>
public sealed class TipPanel : BasePanel
{
    public const string UIName = "TipPanel";
    public const UILayer TipLayer = UILayer.Pop;
    public const float PopSeconds = 0.2f;

    public Text? Text;
    public Button? closeButton;

    private TipPanelData? _data;
    // Kept for every later opening: the pop-in and shrink tweens and the closing group.
    private Tween? _pop, _shrink;
    private UiGroup? _closing;
    private Action? _shrunk;

    /// <summary>Kept hidden between notices, so a tip opened again builds nothing.</summary>
    public override bool KeptWhenClosed => true;

    /// <summary>Opened again: the card takes the pointer again (its opening's text comes in <see cref="OnOpen"/>).</summary>
    public override void OnReopen(object? uiData)
    {
        _data = uiData as TipPanelData ?? new TipPanelData();
        ShowsClosing = false;
        _shrink?.Kill();
        if (_closing != null)
        {
            _closing.Interactable = true;
            _closing.BlocksRaycasts = true;
        }
    }

    /// <summary>Opens the tip panel with <paramref name="text"/> (or, when it is open already, shows the new text in it); null when the panel cannot be built.</summary>
    public static TipPanel? Show(World world, string text) =>
        world.Panels.Open<TipPanel>(TipLayer, new TipPanelData { Text = text ?? "" });

    /// <summary>
    /// Shows the waiting game notices, oldest first, one after another: the first now (unless a tip is
    /// already open), each next one as soon as the tip before it has been closed. Notices posted later
    /// are shown the same way. Calling it again does nothing more.
    /// </summary>
    public static void ShowPendingNotices(World world)
    {
        var relay = world.FindComponent<TipNoticeRelay>();
        if (relay == null)
        {
            var go = world.CreateObject("TipNotices");
            world.Scenes.DontDestroyOnLoad(go);
            relay = go.AddComponent<TipNoticeRelay>();
        }
        relay.ShowNext();
    }

    public override void OnInit(object? uiData)
    {
        _data = uiData as TipPanelData ?? new TipPanelData();
        Text = PanelKit.Widget<Text>(this, "Text");
        closeButton = PanelKit.Widget<Button>(this, "closeButton");
        if (closeButton != null) closeButton.OnClick += OnCloseBtnClick;
    }

    /// <summary>Shows the opening's text and pops in.</summary>
    public override void OnOpen(object? uiData)
    {
        if (uiData is TipPanelData given) _data = given;
        if (Text != null) Text.Value = _data?.Text ?? "";
        _pop = PanelKit.PopIn(this, PopSeconds, _pop);
    }

    public void OnCloseBtnClick() => Close();

    public override void OnClose()
    {
        _closing ??= PanelKit.ClosingGroup(this);
        _shrunk ??= () => ShowsClosing = false;
        ShowsClosing = true;
        _shrink = PanelKit.ShrinkInPlace(this, PopSeconds, _closing, _shrink, _shrunk);
    }
}
