using System.Numerics;
using NineNets.Engine;
using NineNets.Field;

namespace NineNets.Core;

/// <summary>A batter: how many balls it gets, how it walks, where it stands.</summary>
public sealed class CustomeData
{
    /// <summary>Speed factor of the throws to this batter: a throw takes 1 / ballSpeed seconds.</summary>
    public float ballSpeed = 0.5f;
    /// <summary>Balls this batter receives in total.</summary>
    public int ballMaxValue = 10;
    /// <summary>Balls still to be thrown to this batter.</summary>
    public int ballSurplusValue = 10;
    /// <summary>Walking speed and animation speed factor.</summary>
    public float runSpeed = 1f;
    public float hitRate = 10f;
    public float power = 1f;
    public E_CustomAppearance e_CustomAppearance = E_CustomAppearance.qiumao;
    public E_Platform e_Platform = E_Platform.zhantai1;
    /// <summary>Way-points of the walk in; the last one is the batting position.</summary>
    public Vector3[]? inPath;
    /// <summary>Way-points of the walk out.</summary>
    public Vector3[]? outPath;
    public int id;
    /// <summary>The batter's component, linked when the batter is spawned.</summary>
    public CustomerController? ctrl;
    /// <summary>The batter template to instantiate.</summary>
    public Template? customerObj;

    private static readonly CustomeData Fresh = new();

    /// <summary>Back to the values of a new record (a record kept for a station's next batter).</summary>
    public void Reset()
    {
        ballSpeed = Fresh.ballSpeed;
        ballMaxValue = Fresh.ballMaxValue;
        ballSurplusValue = Fresh.ballSurplusValue;
        runSpeed = Fresh.runSpeed;
        hitRate = Fresh.hitRate;
        power = Fresh.power;
        e_CustomAppearance = Fresh.e_CustomAppearance;
        e_Platform = Fresh.e_Platform;
        inPath = outPath = null;
        id = Fresh.id;
        ctrl = null;
        customerObj = null;
    }
}
