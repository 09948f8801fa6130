/*
 * Hands the world named builder methods for balls, launcher, batters and carts, then registers the
 * sample scene and names it as the game scene, so other code can ask for each by name.
 */
using NineNets.Engine;

namespace NineNets.Assets;

/// <summary>Registers the field's object templates and the game scene "SampleScene" in a world.</summary>
public static class FieldAssets
{
    public const string GameScene = SampleScene.Name;

    public static void Install(World world)
    {
        world.Assets.Register(BallTemplates.Ball, BallTemplates.BuildBall);
        world.Assets.Register(BallTemplates.DoubleBall, BallTemplates.BuildDoubleBall);
        world.Assets.Register(LauncherTemplate.Name, LauncherTemplate.Build);
        // Each pass has its own look, so every lambda keeps the one it was registered with.
        foreach (var look in BatterTemplates.Looks)
            world.Assets.Register(look.Name, w => BatterTemplates.Build(w, look));
        foreach (var (name, body) in CartTemplates.Kinds)
            world.Assets.Register(name, w => CartTemplates.Build(w, name, body));
        world.Scenes.Register(SampleScene.Name, SampleScene.Build);
        world.Scenes.GameScene = SampleScene.Name;
    }
}
