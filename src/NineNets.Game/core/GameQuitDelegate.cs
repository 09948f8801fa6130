namespace NineNets.Core;

/// <summary>A handler run when the game should be saved because the app may be about to go away.</summary>
public delegate void GameQuitDelegate();
