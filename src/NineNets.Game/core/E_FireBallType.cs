namespace NineNets.Core;

/// <summary>The launch mode of a launcher, set by the field buffs.</summary>
public enum E_FireBallType
{
    /// <summary>Normal play.</summary>
    putong = 0,
    /// <summary>Every ball is hit out of the field.</summary>
    changwai = 1,
    /// <summary>Every ball is golden.</summary>
    quanbujinqiu = 2,
}
