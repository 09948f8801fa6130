namespace NineNets.Engine;

/// <summary>Raises <see cref="OnClick"/> when a press that began on it is released over it while it is interactable.</summary>
public sealed class Button : Selectable
{
    public event Action? OnClick;

    /// <summary>Drops every click handler (for panels that wire their buttons on every opening).</summary>
    public void RemoveAllListeners() => OnClick = null;

    /// <summary>Clicks the button as the pointer would: nothing unless it is interactable (keyboard shortcuts, automation).</summary>
    public void Click()
    {
        if (!IsInteractable()) return;
        if (World.Audio.ButtonSound is { } sound) World.Audio.Play(sound);
        OnClick?.Invoke();
    }

    internal override void OnReleased(in UiPointerEvent e, bool releasedOver)
    {
        if (releasedOver) Click();
    }
}
