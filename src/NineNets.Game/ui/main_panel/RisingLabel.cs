using System.Numerics;
using NineNets.Engine;

namespace NineNets.Ui.MainPanel;

/// <summary>
/// The rise of a floating label (the "+" gold over a pick-up): from where it is shown, eased out over
/// the given seconds to its end, where it is drawn for one frame and then handed back to its owner's
/// pool. The labels of a busy field are shown again and again, so each is made once.
/// The rise follows the position tween it replaces step for step: it starts moving on the frame after
/// it is shown and reaches its end exactly.
/// </summary>
public sealed class RisingLabel : Component
{
    private const double EndTolerance = 1e-6;

    private RectTransform? _rect;
    private Vector2 _from, _to;
    private double _elapsed;
    private float _seconds;
    private bool _ended;
    private Action<RisingLabel>? _done;

    /// <summary>The label's text, looked up once.</summary>
    public Text? Label { get; set; }

    /// <summary>When set, the label fades out over the second half of its rise.</summary>
    public UiGroup? Fade { get; set; }

    /// <summary>Shows the label at <paramref name="from"/> and starts its rise; <paramref name="done"/> takes it back once it has been drawn at its end.</summary>
    public void Rise(RectTransform rect, Vector2 from, Vector2 to, float seconds, Action<RisingLabel> done)
    {
        _rect = rect;
        _from = from;
        _to = to;
        _seconds = seconds;
        _elapsed = 0;
        _ended = false;
        _done = done;
        rect.AnchoredPosition = from;
        if (Fade != null) Fade.Alpha = 1f;
    }

    protected override void OnUpdate()
    {
        if (_rect == null) return;
        if (_ended)
        {
            _rect = null;
            GameObject.SetActive(false);
            _done?.Invoke(this);
            return;
        }
        _elapsed += World.Time.DeltaTime;
        if (_elapsed >= _seconds - EndTolerance * Math.Max(1.0, _seconds))
        {
            _rect.AnchoredPosition = _to;
            if (Fade != null) Fade.Alpha = 0f;
            _ended = true;
            return;
        }
        float eased = Easing.Evaluate(Ease.OutQuad, (float)(_elapsed / _seconds));
        _rect.AnchoredPosition = _from + (_to - _from) * eased;
        if (Fade != null) Fade.Alpha = MathF.Min(1f, 2f * (1f - eased));
    }
}
