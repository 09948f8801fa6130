using NineNets.Engine;

namespace NineNets.Core;

/// <summary>Holds the game state record everyone reads and changes in place.</summary>
public sealed class MainUIModule : BaseModule
{
    /// <summary>The game state; replaced as a whole when a saved game is restored.</summary>
    public GameAllData gameAllData = new();

    /// <summary>A fresh record with the constructor's values.</summary>
    protected override void OnLoad()
    {
        gameAllData = new GameAllData();
        Log.Info("new");
    }
}
