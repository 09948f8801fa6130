using System.Numerics;

namespace NineNets.Field;

/// <summary>Fixed places of the ground: the stations, their strips of field, the entrance, the ball house.</summary>
public static class FieldLayout
{
    public const int StationCount = 9;

    /// <summary>World x of each station's launcher, by station value.</summary>
    public static readonly float[] LauncherX = { -2.55f, 0f, 2.79f, 5.28f, 7.93f, 10.56f, 13.1f, 15.73f, 18.39f };
    public const float LauncherY = 0.06f;
    public const float LauncherZ = 0.36f;

    /// <summary>The x range of each station's strip of field, where its batter's hits land.</summary>
    public static readonly (float Min, float Max)[] FieldX =
    {
        (-4.18f, -1.85f), (-1.85f, 0.84f), (0.84f, 4f), (4.12f, 6.67f), (6.67f, 9.15f),
        (9.15f, 11.83f), (11.7f, 14.58f), (14.58f, 17.33f), (17.33f, 20.21f),
    };

    /// <summary>Depth of the strips of field where hits land.</summary>
    public const float FieldZMin = 1.58f, FieldZMax = 6.9f;
    /// <summary>Where balls hit out of the field come down: over the boundary.</summary>
    public const float BoundaryZ = 13f;
    public const float OutFieldY = 0.06f;
    public const float LandY = 0.05f;

    /// <summary>Where every batter enters the ground.</summary>
    public static readonly Vector3 Entrance = new(-7.14f, 0.07f, -5.19f);
    /// <summary>Where every cart is created.</summary>
    public static readonly Vector3 CartStart = new(-6f, 0f, 0f);
    /// <summary>The carts' unloading stop by the ball house, and the point they face while unloading.</summary>
    public static readonly Vector3 SupplyStop = new(-4.74f, 0.2f, -1.3f);
    public static readonly Vector3 SupplyFacePoint = new(-4.8f, 0.2f, -4f);

    /// <summary>The batters' crease, a little behind and to the left of the launcher's line.</summary>
    public const float CreaseZ = -1.5f;
    public const float CreaseOffsetX = -0.25f;
    /// <summary>The lane behind the stations the batters walk in along, and the one they walk out along.</summary>
    public const float InLaneZ = -3.5f;
    public const float OutLaneZ = -4.4f;
    public const float WalkY = 0.07f;

    public static Vector3 LauncherPosition(int station) => new(LauncherX[station], LauncherY, LauncherZ);
    public static Vector3 CreasePosition(int station) => new(LauncherX[station] + CreaseOffsetX, WalkY, CreaseZ);
}
