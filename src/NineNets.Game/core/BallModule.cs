using NineNets.Field;

namespace NineNets.Core;

/// <summary>The ball kinds the launchers fire and the hit balls lying in the field.</summary>
public sealed class BallModule : BaseModule
{
    /// <summary>The two ball kinds: index 0 the ordinary ball, index 1 the double (golden) ball.</summary>
    public List<BallData> UsableBalls = new();

    /// <summary>
    /// The queue of hit balls in the field waiting for a cart: appended when a ball starts its flight
    /// into the field, removed when a cart takes it.
    /// </summary>
    public List<BallData> existingBallList = new();

    protected override void OnLoad()
    {
        existingBallList ??= new List<BallData>();
    }
}
