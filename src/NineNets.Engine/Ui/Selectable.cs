namespace NineNets.Engine;

/// <summary>
/// Base of the widgets the pointer can use (buttons, toggles, sliders). A press on any raycast target of
/// the widget's object or of its descendants (unless a nearer selectable owns it) presses the widget.
/// The target graphic is tinted while pressed and while not interactable.
/// </summary>
public abstract class Selectable : Component
{
    private Graphic? _targetGraphic;

    /// <summary>False: the widget ignores the pointer (presses still land on it and go no further).</summary>
    public bool Interactable { get; set; } = true;

    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic != null && _targetGraphic.TintSource == this) _targetGraphic.TintSource = null;
            _targetGraphic = value;
            if (value != null) value.TintSource = this;
        }
    }

    /// <summary>Colour multiplied into the target graphic while the widget is held down.</summary>
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    /// <summary>Colour multiplied into the target graphic while the widget is not interactable.</summary>
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True from the press on this widget until the pointer is released.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Usable now: interactable, active and enabled, and no enclosing group forbids it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiGroup { Enabled: true, Interactable: false }) return false;
        }
        return true;
    }

    internal Color CurrentTint => !IsInteractable() ? DisabledTint : IsPressed ? PressedTint : Color.White;

    internal void PointerPressed(in UiPointerEvent e)
    {
        IsPressed = true;
        OnPressed(e);
    }

    internal void PointerHeld(in UiPointerEvent e) => OnHeld(e);

    internal void PointerReleased(in UiPointerEvent e, bool releasedOver)
    {
        IsPressed = false;
        OnReleased(e, releasedOver);
    }

    internal virtual void OnPressed(in UiPointerEvent e) { }
    internal virtual void OnHeld(in UiPointerEvent e) { }
    /// <param name="releasedOver">The pointer was released over this same widget.</param>
    internal virtual void OnReleased(in UiPointerEvent e, bool releasedOver) { }
}
