namespace NineNets.Core;

/// <summary>The look class of a batter.</summary>
public enum E_CustomAppearance
{
    qiumao = 0,
}
