using System.Numerics;
using NineNets.Engine;
using NineNets.Ui.MainPanel;

namespace NineNets.Effects;

/// <summary>
/// Two pointers for a new player, each shown once in the life of the saved game's folder: the first time
/// an upgrade can be bought, "Tap to buy" points at it; the first time a level-up waits, "Tap!" points at
/// the LEVEL UP button. A pointer goes when its button is pressed or can no longer be pressed, or after
/// <see cref="ShowSeconds"/>. That a hint was shown is kept in the store under its own key (never in the
/// saved game), so neither comes back after a restart, a restore or an import.
/// </summary>
public sealed class FirstHints : Component
{
    public const string BuyKey = "hintTapToBuy";
    public const string LevelUpKey = "hintLevelUp";
    public const string BuyText = "Tap to buy";
    public const string LevelUpText = "Tap!";
    /// <summary>Name of the pointer object under the main panel while it shows.</summary>
    public const string PointerName = "firstHint";
    public const float ShowSeconds = 8f;
    private const float CheckSeconds = 0.25f;

    private float _untilCheck;
    private GameObject? _pointer;
    private Button? _target;
    private float _shownFor;
    private bool _buyDone, _levelUpDone, _read;

    /// <summary>The hint showing now (its text), or null.</summary>
    public string? Showing { get; private set; }

    protected override void OnUpdate()
    {
        float dt = World.Time.UnscaledDeltaTime;
        if (_pointer != null)
        {
            _shownFor += dt;
            Bob();
            if (_shownFor >= ShowSeconds || _target == null || !_target.IsInteractable() || _target.IsDestroyed) Hide();
            return;
        }
        _untilCheck -= dt;
        if (_untilCheck > 0f) return;
        _untilCheck = CheckSeconds;
        if (!_read)
        {
            _read = true;
            _buyDone = World.Store.GetInt(BuyKey) is > 0;
            _levelUpDone = World.Store.GetInt(LevelUpKey) is > 0;
        }
        if (_buyDone && _levelUpDone) return;

        var panel = World.Panels.Get<GameMainPanel>();
        if (panel == null || panel.IsDestroyed) return;
        // Only when the main panel is on top: nothing points through a reward or settings card.
        var open = World.Panels.OpenPanels;
        if (open.Count == 0 || open[^1] != panel) return;

        if (!_levelUpDone && panel.LevelUpBtn is { } levelUp && levelUp.IsInteractable())
        {
            _levelUpDone = true;
            Mark(LevelUpKey);
            Show(panel, levelUp, LevelUpText, below: true);
            return;
        }
        if (!_buyDone && FirstBuyable(panel) is { } buy)
        {
            _buyDone = true;
            Mark(BuyKey);
            Show(panel, buy, BuyText, below: false);
        }
    }

    private GameMainPanel? _buttonsOf;
    private Button?[] _buttons = Array.Empty<Button?>();

    /// <summary>The first upgrade button that can be pressed now, in the shop's order (only the shown page's can).</summary>
    private Button? FirstBuyable(GameMainPanel p)
    {
        if (!ReferenceEquals(_buttonsOf, p))
        {
            _buttonsOf = p;
            _buttons = new Button?[]
            {
                p.BallCapacityUpGradeBtn, p.BallvalueUpGradeBtn, p.BallStockUpGradeBtn, p.BallGoldenBallUpGradeBtn,
                p.CustomerShootrateUpGradeBtn, p.CustomerPowerUpGradeBtn, p.CustomerTargetvalueUpGradeBtn, p.CustomerTargetAccuracyUpGradeBtn,
                p.carCountValueUpGradeBtn, p.carSpeedUpGradeBtn, p.carCapacityUpGradeBtn, p.carTurboUpGradeBtn,
                p.ClubSizeUpGradeBtn, p.ClubTargetsUpGradeBtn, p.ClubAccuracyUpGradeBtn,
            };
        }
        foreach (var b in _buttons)
            if (b != null && !b.IsDestroyed && b.IsInteractable()) return b;
        return null;
    }

    private void Mark(string key)
    {
        try { World.Store.SetInt(key, 1); }
        catch (StoreWriteException ex) { Log.Warning("The hint could not be noted as shown: " + ex.Message); }
    }

    private Vector2 _rest;

    private void Show(GameMainPanel panel, Button target, string text, bool below)
    {
        var panelRect = panel.RectTransform;
        var targetRect = target.GetComponent<RectTransform>();
        if (panelRect == null || targetRect == null) return;
        var size = new Vector2(40f + 17f * text.Length, 54f);
        Vector2 at;
        if (below)
        {
            // Under the small LEVEL UP button.
            var r = targetRect.WorldRect;
            at = new Vector2(r.Center.X, r.Max.Y + 44f);
        }
        else
        {
            // An upgrade row is the button; the pointer sits just left of its buy plate, in the row's free middle.
            var r = (target.GameObject.Find("buyPlate")?.GetComponent<RectTransform>() ?? targetRect).WorldRect;
            at = new Vector2(r.X - size.X / 2f - 14f, r.Center.Y);
        }
        _rest = panelRect.CanvasToLocal(at);

        var plate = Widgets.Image(panel.Transform, PointerName, panelRect.Pivot, _rest, size, HintColor, cornerRadius: 27f);
        plate.RaycastTarget = false;
        var label = Widgets.StretchedText(plate.Transform, "Text", text, 28f, Color.White);
        label.Bold = true;
        _pointer = plate.GameObject;
        _target = target;
        _shownFor = 0f;
        _below = below;
        Showing = text;
    }

    private static readonly Color HintColor = Color.Hex(0xE8563A);
    private bool _below;

    /// <summary>A gentle bob towards the button (up to LEVEL UP, across to a buy plate), so the eye finds it.</summary>
    private void Bob()
    {
        if (_pointer?.GetComponent<RectTransform>() is not { } rect) return;
        float off = 10f * MathF.Abs(MathF.Sin(_shownFor * 5f));
        rect.AnchoredPosition = _rest + (_below ? new Vector2(0f, -off) : new Vector2(off, 0f));
    }

    private void Hide()
    {
        if (_pointer != null && !_pointer.IsDestroyed) World.Destroy(_pointer);
        _pointer = null;
        _target = null;
        Showing = null;
    }
}
