using NineNets.Field;

namespace NineNets.Core;

/// <summary>The live ball carts.</summary>
public sealed class BallCarModule : BaseModule
{
    /// <summary>The carts in creation order, so that the index is the <see cref="E_CarType"/> value.</summary>
    public List<BallCarController> CarList = new();

    protected override void OnLoad()
    {
        CarList = new List<BallCarController>();
    }
}
