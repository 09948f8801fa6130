namespace NineNets.Core;

/// <summary>
/// The game's sound effects, by their key in the world's <see cref="NineNets.Engine.AudioService"/> (tuned in
/// <see cref="GameSounds"/>). The desktop host synthesises the takes of each at start-up.
/// </summary>
public enum SoundId
{
    /// <summary>A launcher releases a ball.</summary>
    LauncherRelease,
    /// <summary>A batter hits a ball.</summary>
    BatCrack,
    /// <summary>Gold is paid out.</summary>
    Coin,
    /// <summary>A cart empties its balls into the ball house.</summary>
    CartUnload,
    /// <summary>The player takes a level-up.</summary>
    LevelUp,
    /// <summary>A buff starts.</summary>
    BuffStart,
    /// <summary>A button or switch is pressed.</summary>
    Click,
}
