using System.Numerics;
using NineNets.Engine;

namespace NineNets.Field;

/// <summary>
/// The launcher's reload bar above the machine: a world-space bar whose fill part grows from the left
/// with <see cref="fillAmount"/> (0 to 1). The fill is the first part of the object's model.
/// </summary>
public sealed class ReloadBar : Component
{
    /// <summary>Share of the bar that is filled, 0 to 1.</summary>
    public float fillAmount;
    /// <summary>Size of the fill part when full.</summary>
    public Vector3 fullSize = new(0.76f, 0.08f, 0.02f);
    public Color emptyColor = Color.Hex(0xF2A33A);
    public Color fullColor = Color.Hex(0x7BD64B);

    private ModelRenderer? _model;
    private float _shown = -1f;

    protected override void OnCreate()
    {
        _model = GetComponent<ModelRenderer>();
        Apply();
    }

    protected override void OnLateUpdate()
    {
        if (fillAmount != _shown) Apply();
    }

    /// <summary>Sizes the fill part now (the bar also follows <see cref="fillAmount"/> every frame on its own).</summary>
    public void Apply()
    {
        _shown = fillAmount;
        if (_model == null || _model.Parts.Count == 0) return;
        float f = MathUtil.Clamp01(fillAmount);
        var part = _model.Parts[0];
        // A hair of width keeps an empty bar from becoming a degenerate box.
        float w = MathF.Max(fullSize.X * f, 0.001f);
        part.Size = new Vector3(w, fullSize.Y, fullSize.Z);
        part.Offset = new Vector3(-fullSize.X / 2f + w / 2f, 0f, 0f);
        part.Color = Color.Lerp(emptyColor, fullColor, f);
    }
}
