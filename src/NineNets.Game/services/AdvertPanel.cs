using NineNets.Engine;

namespace NineNets.Services;

/// <summary>The in-window house advert shown while the rewarded video plays.</summary>
public sealed class AdvertPanel : BasePanel
{
    internal static AdvertPanel? Open(World world, RewardedVideoAd video) => null;

    internal void CloseAdvert() { }
}
