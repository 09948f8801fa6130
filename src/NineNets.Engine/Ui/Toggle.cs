namespace NineNets.Engine;

/// <summary>
/// A switch that flips when clicked (while interactable). Changing <see cref="IsOn"/>, by click or from
/// code, raises <see cref="OnValueChanged"/> with the new value when the value changes; in an exclusive
/// group the toggles switched off by this one raise theirs first.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Remove(this);
            _group = value;
            if (value == null) return;
            value.Add(this);
            if (_isOn && value.IsEffective) value.SwitchOthersOff(this, notify: true);
        }
    }

    /// <summary>The check graphic: drawn only while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            if (_graphic != null) _graphic.HiddenByToggle = false;
            _graphic = value;
            UpdateGraphic();
        }
    }

    public event Action<bool>? OnValueChanged;

    public void RemoveAllListeners() => OnValueChanged = null;

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/> (the group's rules still apply, silently).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        // An exclusive group that must keep one toggle on refuses to switch off its last one.
        if (!value && _isOn && _group is { IsEffective: true, AllowSwitchOff: false } && !_group.AnyOtherOn(this))
            return;
        if (_isOn == value) return;
        _isOn = value;
        UpdateGraphic();
        if (value && _group is { IsEffective: true }) _group.SwitchOthersOff(this, notify);
        if (notify) OnValueChanged?.Invoke(value);
    }

    internal void SetFromGroup(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        UpdateGraphic();
        if (notify) OnValueChanged?.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (_graphic != null) _graphic.HiddenByToggle = !_isOn;
    }

    internal override void OnReleased(in UiPointerEvent e, bool releasedOver)
    {
        if (releasedOver && IsInteractable()) IsOn = !_isOn;
    }

    protected internal override void OnDestroyed()
    {
        _group?.Remove(this);
    }
}
