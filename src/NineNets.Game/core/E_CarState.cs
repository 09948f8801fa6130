namespace NineNets.Core;

/// <summary>The state of a ball cart.</summary>
public enum E_CarState
{
    idle = 0,
    /// <summary>Unloading at the ball house.</summary>
    putInHouse = 1,
    /// <summary>Collecting balls or roaming.</summary>
    notFul = 2,
    /// <summary>Full, driving to the ball house.</summary>
    packFull = 3,
    freeMove = 4,
}
