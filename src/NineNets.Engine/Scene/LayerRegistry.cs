namespace NineNets.Engine;

/// <summary>Named layers (0..31). Layer 0 is "Default"; further names get the next free index.</summary>
public sealed class LayerRegistry
{
    private readonly Dictionary<string, int> _byName = new() { ["Default"] = 0, ["UI"] = 5 };

    /// <summary>The index of a named layer, creating it on first use.</summary>
    public int NameToLayer(string name)
    {
        if (_byName.TryGetValue(name, out int idx)) return idx;
        for (int i = 8; i < 32; i++)
        {
            if (!_byName.ContainsValue(i)) { _byName[name] = i; return i; }
        }
        throw new InvalidOperationException("No free layer for " + name);
    }

    /// <summary>A bit mask of the named layers.</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names) mask |= 1 << NameToLayer(n);
        return mask;
    }
}
