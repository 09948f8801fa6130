using System.Numerics;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Ui.Panels;

/// <summary>Opening data of <see cref="GetManagerPanel"/>: none.</summary>
public sealed class GetManagerPanelData { }

/// <summary>
/// The offer to hire the manager, opened from the offline-earnings panel and from the main panel's
/// manager switch. It slides in from the right. Hiring switches the manager on, tells the main panel
/// (<c>OnMangaerOn</c>) and closes; it pays nothing by itself. Closing changes nothing.
/// </summary>
public sealed class GetManagerPanel : BasePanel
{
    public const string UIName = "GetManagerPanel";
    public const float SlideSeconds = 0.5f;
    /// <summary>Where the panel starts its slide in from.</summary>
    public static readonly Vector2 SlideInFrom = new(740, 0);

    public Toggle? managerToggle2;
    public Text? goldText12;
    public Image? Handle;
    public Text? goldText;
    public Slider? managerSlider2;
    public Button? hireTheMnagaerMnagaerBtn;
    public Button? closeMainBtn;

    private GetManagerPanelData? _data;
    private bool _switchTemplateOn;

    /// <summary>Kept hidden between openings, so an offer opened again builds nothing.</summary>
    public override bool KeptWhenClosed => true;

    /// <summary>The switch back as the template built it (its look at once), then as a first opening sets it.</summary>
    public override void OnReopen(object? uiData)
    {
        _data = uiData as GetManagerPanelData ?? _data ?? new GetManagerPanelData();
        if (managerToggle2 == null) return;
        managerToggle2.SetIsOnWithoutNotify(_switchTemplateOn);
        managerToggle2.GetComponent<SwitchLook>()?.Snap();
        if (PanelKit.Data(UIName) is { } data) managerToggle2.SetIsOnWithoutNotify(data.isGetManager);
    }

    public override void OnInit(object? uiData)
    {
        _data = uiData as GetManagerPanelData ?? new GetManagerPanelData();
        managerToggle2 = PanelKit.Widget<Toggle>(this, "managerToggle2");
        goldText12 = PanelKit.Widget<Text>(this, "goldText12");
        Handle = PanelKit.Widget<Image>(this, "managerSlider2/Handle");
        goldText = PanelKit.Widget<Text>(this, "goldText");
        managerSlider2 = PanelKit.Widget<Slider>(this, "managerSlider2");
        hireTheMnagaerMnagaerBtn = PanelKit.Widget<Button>(this, "hireTheMnagaerMnagaerBtn");
        closeMainBtn = PanelKit.Widget<Button>(this, "closeMainBtn");
        if (closeMainBtn != null) closeMainBtn.OnClick += OnCloseMainBtnClick;
        if (hireTheMnagaerMnagaerBtn != null) hireTheMnagaerMnagaerBtn.OnClick += OnHireTheMnagaerBtnClick;
        _switchTemplateOn = managerToggle2?.IsOn ?? false;
        if (managerToggle2 != null && PanelKit.Data(UIName) is { } data) managerToggle2.SetIsOnWithoutNotify(data.isGetManager);
    }

    /// <summary>Slides in from the right.</summary>
    public override void OnOpen(object? uiData)
    {
        if (RectTransform is not { } rect) return;
        World.Tweens.KillTarget(rect);
        rect.AnchoredPosition = SlideInFrom;
        World.Tweens.AnchorPos(rect, new Vector2(0, SlideInFrom.Y), SlideSeconds);
    }

    /// <summary>Hires the manager and switches it on.</summary>
    public void OnHireTheMnagaerBtnClick()
    {
        var data = PanelKit.Data(UIName);
        if (data == null) return;
        data.isGetManager = true;
        data.IsOnManager = true;
        if (managerToggle2 != null) managerToggle2.IsOn = true;
        MessageBus.Send(E_MsgEventType.OnMangaerOn);
        Close();
    }

    public void OnCloseMainBtnClick() => Close();
}
