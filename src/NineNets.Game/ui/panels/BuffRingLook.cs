using System.Numerics;
using NineNets.Engine;
using NineNets.Field;

namespace NineNets.Ui.Panels;

/// <summary>
/// The countdown ring of the running buff shows which buff it is counting: the ball rain's ball, or the
/// cart, bat or star of the speed-up, sixes and golden-ball buffs (whose own indicators show beside
/// it), drawn large in the ring's centre in place of small lettering. The ball rain has no indicator
/// of its own, so the ring is its indicator. Only the look: it reads the buff controller and the
/// indicators' state.
/// </summary>
public sealed class BuffRingLook : Component
{
    private Image? _icon;
    private Text? _label;
    private GameObject? _speed, _sixes, _gold;
    private string? _shown = "";

    /// <summary>The icon the ring shows now ("ball", "cart", "bat", "star"), or null for the plain lettering.</summary>
    public string? Showing => _icon != null && _icon.GameObject.ActiveSelf ? _icon.Icon : null;

    public static BuffRingLook Dress(Image ring, Text label, GameObject speed, GameObject sixes, GameObject gold)
    {
        var look = ring.GameObject.AddComponent<BuffRingLook>();
        var icon = Widgets.Image(ring.Transform, "buffIcon", Anchors.Center, Vector2.Zero, new Vector2(46, 46), Color.White, icon: "ball");
        icon.RaycastTarget = false;
        icon.GameObject.SetActive(false);
        look._icon = icon;
        look._label = label;
        look._speed = speed;
        look._sixes = sixes;
        look._gold = gold;
        return look;
    }

    protected override void OnLateUpdate()
    {
        if (_icon == null || _label == null) return;
        string? icon =
            BallRainPointsController.Instance is { IsDestroyed: false, isrun: true } ? "ball"
            : _speed is { ActiveSelf: true } ? "cart"
            : _sixes is { ActiveSelf: true } ? "bat"
            : _gold is { ActiveSelf: true } ? "star"
            : null;
        if (ReferenceEquals(icon, _shown)) return;
        _shown = icon;
        _icon.GameObject.SetActive(icon != null);
        if (icon != null) _icon.Icon = icon;
        _label.GameObject.SetActive(icon == null);
    }
}
