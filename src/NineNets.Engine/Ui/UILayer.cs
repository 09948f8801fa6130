namespace NineNets.Engine;

/// <summary>The canvas layers, bottom to top; panels on a later layer draw over (and catch the pointer before) earlier ones.</summary>
public enum UILayer { Bottom, Common, Pop, Top, System }
