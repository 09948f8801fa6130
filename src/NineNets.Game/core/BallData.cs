using NineNets.Field;

namespace NineNets.Core;

/// <summary>A ball in play, or one of the two ball kinds the launchers fire.</summary>
public sealed class BallData
{
    public E_BallEnum ballType;
    public int ballId;
    /// <summary>The ball's component; its own <c>ballData</c> points back at this record.</summary>
    public BallController? bc;
    public int score;
    /// <summary>The ball's scene object (<see cref="NineNets.Engine.GameObject"/>), or for a ball kind its template (<see cref="NineNets.Engine.Template"/>).</summary>
    public object? ballObj;
    public float appearanceProbability;
    /// <summary>The launch mode under which the ball was fired.</summary>
    public E_FireBallType e_FireBallType;

    /// <summary>A ball record; also makes it the controller's own record, so ball and component point at each other.</summary>
    public BallData(E_BallEnum ballType, int ballId, BallController? bc, object? ballObj, float appearanceProbability, E_FireBallType e_FireBallType)
    {
        this.ballType = ballType;
        this.ballId = ballId;
        this.bc = bc;
        this.ballObj = ballObj;
        this.appearanceProbability = appearanceProbability;
        this.e_FireBallType = e_FireBallType;
        if (bc != null) bc.ballData = this;
    }
}
