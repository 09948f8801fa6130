using NineNets.Engine;

namespace NineNets;

/// <summary>
/// What a host needs from the game: install its scenes, templates and panels into a world, and the
/// name of the first scene to load.
/// </summary>
public static class GameApp
{
    /// <summary>The scene the host loads first.</summary>
    public static string FirstScene => "Placeholder";

    /// <summary>Registers every scene, object template and panel of the game in the world.</summary>
    public static void Install(World world)
    {
        world.Scenes.Register("Placeholder", _ => { });
    }

    /// <summary>Checks that a text reads back as a saved game; the reason when it does not.</summary>
    public static bool IsValidSave(string text, out string? reason)
    {
        bool ok = NineNets.Core.GameDataStore.TryReadSave(text, out _, out string? why);
        reason = why;
        return ok;
    }
}
