using NineNets.Engine;

namespace NineNets.Services;

/// <summary>Steps the desktop rewarded video once per frame (it lives on a scene object that survives scene loads).</summary>
public sealed class RewardedVideoRunner : Component
{
    internal RewardedVideoAd? Video { get; set; }

    protected override void OnUpdate() => Video?.Tick();
}
