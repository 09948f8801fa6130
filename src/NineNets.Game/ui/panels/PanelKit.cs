using System.Numerics;
using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Ui.Panels;

/// <summary>What the reward and dialog panels share: widget look-up, the game state, crediting gold, and the pop-in and shrink-away motions.</summary>
internal static class PanelKit
{
    /// <summary>The component <typeparamref name="T"/> on the panel's child at <paramref name="path"/>; logs an error and gives null when the template lacks it.</summary>
    public static T? Widget<T>(BasePanel panel, string path) where T : Component
    {
        var found = panel.GameObject.Find(path)?.GetComponent<T>();
        if (found == null) Log.Error(panel.GetType().Name + ": the template has no " + typeof(T).Name + " at \"" + path + "\"");
        return found;
    }

    /// <summary>The game state record, or null (with an error line) before the modules are loaded.</summary>
    public static GameAllData? Data(string who)
    {
        var data = ModuleManager.Instance.Get<MainUIModule>()?.gameAllData;
        if (data == null) Log.Error(who + ": the game state is not loaded");
        return data;
    }

    /// <summary>
    /// Pays a reward: credits <paramref name="amount"/> to the <see cref="GoldAccount"/> (a reward below
    /// zero credits nothing) and sends the change message.
    /// </summary>
    public static void Credit(GameAllData data, BigInteger amount)
    {
        if (amount.Sign < 0) amount = BigInteger.Zero;
        GoldAccount.Credit(data, amount);
        GoldAccount.Changed();
        if (amount.Sign > 0) Effects.FeedbackEffects.For(World.Current)?.RewardPaid();
    }

    /// <summary>Sets the panel's scale to zero and tweens it to one (the default ease).</summary>
    public static void PopIn(BasePanel panel, float duration) => PopIn(panel, duration, null);

    /// <summary><see cref="PopIn(BasePanel, float)"/>, run by <paramref name="reuse"/> when that tween has ended; returns the tween that runs.</summary>
    public static Tween PopIn(BasePanel panel, float duration, Tween? reuse)
    {
        panel.World.Tweens.KillTarget(panel.Transform);
        panel.Transform.LocalScale = Vector3.Zero;
        return panel.World.Tweens.Scale(panel.Transform, Vector3.One, duration, reuse);
    }

    /// <summary>
    /// Shrinks a closing panel that is kept for its next opening (<see cref="BasePanel.KeptWhenClosed"/>) to
    /// zero scale in its own place, as <see cref="ShrinkAway"/> shows it: drawn over the rest of its layer,
    /// letting the pointer through, so nothing of the closed panel can be used while it shrinks.
    /// <paramref name="lets"/> is the panel's own group for that (made once by the caller); the group lets the
    /// pointer in again, and <paramref name="done"/> runs, once the panel is small. Returns the tween that runs.
    /// </summary>
    public static Tween ShrinkInPlace(BasePanel panel, float duration, UiGroup lets, Tween? reuse, Action done)
    {
        var world = panel.World;
        var t = panel.Transform;
        t.SetAsLastSibling();
        lets.Interactable = false;
        lets.BlocksRaycasts = false;
        world.Tweens.KillTarget(t);
        return world.Tweens.Scale(t, Vector3.Zero, duration, reuse).OnComplete(done);
    }

    /// <summary>The group a kept panel lets the pointer through with while it shrinks (see <see cref="ShrinkInPlace"/>), open to the pointer.</summary>
    public static UiGroup ClosingGroup(BasePanel panel)
    {
        var group = panel.GameObject.AddComponent<UiGroup>();
        group.Interactable = true;
        group.BlocksRaycasts = true;
        return group;
    }

    /// <summary>
    /// Shrinks a closing panel to zero scale. The panel's object goes at the end of the frame it is closed
    /// in, so its look is handed to a stand-in that shrinks in its place and then removes itself: the
    /// stand-in takes over the panel's rectangle, scale and children, and lets the pointer through, so
    /// nothing of the closed panel can be used while it shrinks. Doing it a second time does nothing.
    /// </summary>
    public static void ShrinkAway(BasePanel panel, float duration)
    {
        var go = panel.GameObject;
        var parent = go.Transform.Parent;
        if (go.IsDestroyed || parent == null || go.Transform.ChildCount == 0) return;
        var world = panel.World;

        var standIn = world.CreateObject(go.Name + " (closing)", parent);
        var rect = standIn.AddComponent<RectTransform>();
        if (panel.RectTransform is { } own)
        {
            rect.AnchorMin = own.AnchorMin;
            rect.AnchorMax = own.AnchorMax;
            rect.Pivot = own.Pivot;
            rect.AnchoredPosition = own.AnchoredPosition;
            rect.SizeDelta = own.SizeDelta;
        }
        else
        {
            rect.SetStretch();
        }
        standIn.Transform.LocalScale = go.Transform.LocalScale;
        var group = standIn.AddComponent<UiGroup>();
        group.Interactable = false;
        group.BlocksRaycasts = false;
        while (go.Transform.ChildCount > 0) go.Transform.GetChild(0).SetParent(standIn.Transform);

        world.Tweens.KillTarget(go.Transform);
        world.Tweens.Scale(standIn.Transform, Vector3.Zero, duration).OnComplete(() => world.Destroy(standIn));
    }
}

/// <summary>
/// An amount's text on a card, with a fixed prefix, made again only when the amount or the notation
/// changes: a card opened again and again for the same amount writes the text it made last time.
/// </summary>
internal sealed class AmountText(string prefix)
{
    private BigInteger _value;
    private Notation _notation;
    private string? _text;

    public string For(BigInteger value)
    {
        if (_text == null || value != _value || _notation != NumberNotation.Current)
        {
            _value = value;
            _notation = NumberNotation.Current;
            _text = prefix + Amount.Format(value);
        }
        return _text;
    }
}

/// <summary>
/// The opening and closing motions of a page kept between openings (<see cref="BasePanel.KeptWhenClosed"/>):
/// it pops in with the tween it kept and shrinks in its own place (<see cref="PanelKit.ShrinkInPlace"/>),
/// so that opening and closing it again builds no object and no tween. The page sets its own
/// <see cref="BasePanel.ShowsClosing"/> through the callback it hands over.
/// </summary>
internal sealed class KeptPageMotion
{
    private Tween? _pop, _shrink;
    private UiGroup? _closing;

    /// <summary>Pops the page in (see <see cref="PanelKit.PopIn(BasePanel, float)"/>).</summary>
    public void PopIn(BasePanel page, float seconds) => _pop = PanelKit.PopIn(page, seconds, _pop);

    /// <summary>Shrinks the closing page in its place; <paramref name="shrunk"/> runs once it is small.</summary>
    public void ShrinkInPlace(BasePanel page, float seconds, Action shrunk)
    {
        _closing ??= PanelKit.ClosingGroup(page);
        _shrink = PanelKit.ShrinkInPlace(page, seconds, _closing, _shrink, shrunk);
    }

    /// <summary>Opened again: the closing motion stops and the page takes the pointer again.</summary>
    public void Reopen()
    {
        _shrink?.Kill();
        if (_closing == null) return;
        _closing.Interactable = true;
        _closing.BlocksRaycasts = true;
    }
}

/// <summary>
/// A page kept between openings (<see cref="BasePanel.KeptWhenClosed"/>) that pops in when opened and
/// shrinks in its own place when closed, with the motions of <see cref="KeptPageMotion"/>. A page calls
/// <see cref="PopIn"/> from its opening hook; one that keeps more state puts it back in
/// <see cref="OnReopen"/> after the base's.
/// </summary>
public abstract class KeptPage : BasePanel
{
    private readonly KeptPageMotion _motion = new();
    private readonly float _popSeconds;
    private Action? _shrunk;

    protected KeptPage(float popSeconds) => _popSeconds = popSeconds;

    /// <summary>The page is opened again and again: its objects are kept hidden between openings.</summary>
    public override bool KeptWhenClosed => true;

    /// <summary>Opened again: back to a new page's state before the opening hooks fill it.</summary>
    public override void OnReopen(object? uiData)
    {
        ShowsClosing = false;
        _motion.Reopen();
    }

    /// <summary>Pops the page in.</summary>
    protected void PopIn() => _motion.PopIn(this, _popSeconds);

    public override void OnClose()
    {
        ShowsClosing = true;
        _motion.ShrinkInPlace(this, _popSeconds, _shrunk ??= () => ShowsClosing = false);
    }
}
