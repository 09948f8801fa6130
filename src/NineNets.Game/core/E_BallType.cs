namespace NineNets.Core;

/// <summary>The flight state of a ball.</summary>
public enum E_BallType
{
    /// <summary>In the air: thrown, hit, or flying out (carts ignore it). A new ball starts here.</summary>
    qifei = 0,
    /// <summary>Landed in the field, waiting for a cart.</summary>
    luodi = 1,
    /// <summary>A reward ball of the ball rain.</summary>
    jiangliqiu = 2,
    /// <summary>An ordinary ball being taken into a cart.</summary>
    putongMoveMuBiao = 3,
    /// <summary>A reward ball absorbed by a cart.</summary>
    jiangliMovieMuBiao = 4,
}
