using NineNets.Engine;
using NineNets.Ui.Panels;

namespace NineNets.Saves;

/// <summary>Opening data of <see cref="ConfirmPanel"/>: the question and what a yes does.</summary>
public sealed class ConfirmPanelData
{
    public string Title = "";
    public string Message = "";
    public string ConfirmLabel = "OK";
    public Action? OnConfirm;
}

/// <summary>
/// Asks the player to confirm a step that cannot be undone from the panel (replacing the game). The
/// confirm button closes the panel and then does the step; the cancel button, or Escape, only closes it.
/// It opens on the pop-up layer, over the panel that asked.
/// </summary>
public sealed class ConfirmPanel : KeptPage
{
    public const string TemplateName = "confirmpanel";
    public const UILayer PanelLayer = UILayer.Pop;
    public const float PopSeconds = 0.2f;

    public ConfirmPanel() : base(PopSeconds) { }
    /// <summary>Characters per line of the question (paths and long names are broken, not left to run off the card).</summary>
    public const int MessageWidth = 40;

    public Text? titleText;
    public Text? messageText;
    public Button? confirmButton;
    public Button? cancelButton;

    private ConfirmPanelData _data = new();

    /// <summary>Opens the question; <paramref name="onConfirm"/> runs only if the player confirms.</summary>
    public static ConfirmPanel? Ask(World world, string title, string message, string confirmLabel, Action onConfirm) =>
        world.Panels.Open<ConfirmPanel>(PanelLayer,
            new ConfirmPanelData { Title = title, Message = message, ConfirmLabel = confirmLabel, OnConfirm = onConfirm });

    /// <summary>The question shown now.</summary>
    public ConfirmPanelData Data => _data;

    public override void OnInit(object? uiData)
    {
        titleText = PanelKit.Widget<Text>(this, "titleText");
        messageText = PanelKit.Widget<Text>(this, "messageText");
        confirmButton = PanelKit.Widget<Button>(this, "confirmButton");
        cancelButton = PanelKit.Widget<Button>(this, "cancelButton");
        if (confirmButton != null) confirmButton.OnClick += OnConfirmClick;
        if (cancelButton != null) cancelButton.OnClick += Close;
    }

    /// <summary>Shows the opening's question (a second question replaces the first) and pops in.</summary>
    public override void OnOpen(object? uiData)
    {
        _data = uiData as ConfirmPanelData ?? new ConfirmPanelData();
        if (titleText != null) titleText.Value = _data.Title;
        if (messageText != null) messageText.Value = ExtrasText.Wrap(_data.Message, MessageWidth);
        if (confirmButton?.GameObject.Find("Text")?.GetComponent<Text>() is { } label) label.Value = _data.ConfirmLabel;
        PopIn();
    }

    public void OnConfirmClick()
    {
        var action = _data.OnConfirm;
        _data.OnConfirm = null;
        Close();
        action?.Invoke();
    }
}
