namespace NineNets.Core;

/// <summary>Whether a batter has arrived at the batting position.</summary>
public enum E_CustomerType
{
    /// <summary>Arrived.</summary>
    daoda = 0,
    /// <summary>Not arrived yet.</summary>
    weidaoda = 1,
}
