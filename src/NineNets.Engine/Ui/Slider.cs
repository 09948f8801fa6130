namespace NineNets.Engine;

/// <summary>
/// A horizontal bar from <see cref="MinValue"/> (left) to <see cref="MaxValue"/> (right). While a press on it
/// is held and it is interactable, the value follows the pointer's x across the slider's own rectangle.
/// Every change of <see cref="Value"/> (by the pointer, from code, or by a new range clamping it) raises
/// <see cref="OnValueChanged"/>; <see cref="FillRect"/> stretches from the left to the value and
/// <see cref="HandleRect"/> is pinned at it.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;

    public float MinValue
    {
        get => _min;
        set { _min = value; Set(_value, notify: true, force: true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, notify: true, force: true); }
    }

    /// <summary>Rounds every value to a whole number.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, notify: true, force: true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1 (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The fill: its horizontal anchors become 0 .. the normalised value.</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set { _fillRect = value; UpdateVisuals(); }
    }

    /// <summary>The handle: both horizontal anchors at the normalised value.</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set { _handleRect = value; UpdateVisuals(); }
    }

    public event Action<float>? OnValueChanged;

    public void RemoveAllListeners() => OnValueChanged = null;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _min;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = v < lo ? lo : v > hi ? hi : v;
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify, bool force = false)
    {
        float v = Clamp(value);
        if (v == _value)
        {
            if (force) UpdateVisuals();
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged?.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (_fillRect is { IsDestroyed: false } fill)
        {
            fill.AnchorMin = fill.AnchorMin with { X = 0f };
            fill.AnchorMax = fill.AnchorMax with { X = n };
        }
        if (_handleRect is { IsDestroyed: false } handle)
        {
            handle.AnchorMin = handle.AnchorMin with { X = n };
            handle.AnchorMax = handle.AnchorMax with { X = n };
        }
    }

    private void FollowPointer(in UiPointerEvent e)
    {
        if (!IsInteractable() || GetComponent<RectTransform>() is not { } rt) return;
        var r = rt.WorldRect;
        if (r.Width <= 0) return;
        NormalizedValue = (e.Position.X - r.X) / r.Width;
    }

    internal override void OnPressed(in UiPointerEvent e) => FollowPointer(e);
    internal override void OnHeld(in UiPointerEvent e) => FollowPointer(e);
}
