namespace NineNets.Core;

/// <summary>The kind of a ball.</summary>
public enum E_BallEnum
{
    ordinar = 0,
    /// <summary>The golden ball: pays twice the ball value.</summary>
    doubleball = 1,
}
