using NineNets.Field;

namespace NineNets.Core;

/// <summary>A ball cart's record.</summary>
public sealed class CarData
{
    /// <summary>Balls the cart carries now.</summary>
    public int surplusBallValue;
    public float runSpeed = 2f;
    public float absorbDistance = 0.5f;
    public BallCarController? ballCarController;
    public E_CarType e_CarType;
}
