namespace NineNets.Engine;

/// <summary>
/// Settings for a whole UI subtree: its alpha (multiplied down the chain into every graphic's colour),
/// whether its widgets can be used, and whether its graphics catch the pointer at all. A disabled group
/// has no effect.
/// </summary>
public sealed class UiGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False makes every selectable below not interactable.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>False lets the pointer pass through every graphic below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
