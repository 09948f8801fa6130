namespace NineNets.Core;

/// <summary>The conditions of a batter (its animation state tells which one it is in).</summary>
public enum cuntomerState
{
    idle = 0,
    walk = 1,
    ballwalk = 2,
    jida = 3,
}
