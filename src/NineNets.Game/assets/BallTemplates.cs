/*
 * Builds the two balls, each a single object with one BallSprite shape and a shadow slightly
 * narrower than the ball, named after the constant for its kind.
 */
using System.Numerics;
using NineNets.Engine;

namespace NineNets.Assets;

/// <summary>The ordinary ball ("ball", also the rain's reward ball) and the golden ball ("doubleball").</summary>
public static class BallTemplates
{
    public const string Ball = "ball";
    public const string DoubleBall = "doubleball";

    public static GameObject BuildBall(World world)
    {
        var go = world.CreateObject(Ball);
        var model = go.AddComponent<ModelRenderer>();
        model.Add(PrimitiveShape.BallSprite, Vector3.Zero, new Vector3(0.26f), FieldPalette.Ball);
        model.ShadowRadius = 0.12f;
        return go;
    }

    /// <summary>
    /// Differs from the ordinary ball in its size, 0.3 against 0.26, its colour and the strong
    /// emissive value that makes it glow.
    /// </summary>
    public static GameObject BuildDoubleBall(World world)
    {
        var go = world.CreateObject(DoubleBall);
        var model = go.AddComponent<ModelRenderer>();
        model.Add(PrimitiveShape.BallSprite, Vector3.Zero, new Vector3(0.3f), FieldPalette.GoldBall, emissive: 0.85f);
        model.ShadowRadius = 0.13f;
        return go;
    }
}
