using System.Numerics;

namespace NineNets.Engine;

/// <summary>A label drawn for one frame by a component's GUI hook, in window pixels.</summary>
public readonly record struct GuiLabel(Vector2 Position, string Text, float Size, Color Color);

/// <summary>Collects immediate-mode labels during the GUI pass; the host draws them after the UI tree.</summary>
public sealed class ImmediateGui
{
    private readonly List<GuiLabel> _labels = new();
    public IReadOnlyList<GuiLabel> Labels => _labels;
    public void Label(Vector2 position, string text, float size, Color color) => _labels.Add(new GuiLabel(position, text, size, color));
    public void Clear() => _labels.Clear();
}
