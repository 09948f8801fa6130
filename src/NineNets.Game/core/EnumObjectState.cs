namespace NineNets.Core;

/// <summary>The life-cycle state of a module. In play only Initial, Loading and Ready occur.</summary>
public enum EnumObjectState
{
    None = 0,
    Initial = 1,
    Loading = 2,
    Ready = 3,
    Disabled = 4,
    Closing = 5,
}
