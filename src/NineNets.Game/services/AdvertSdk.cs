using NineNets.Engine;

namespace NineNets.Services;

/// <summary>
/// The advertising layer of the desktop build: initialised with the application identifier, it offers
/// the app's single rewarded-video object. The identifier is kept here only; nothing logs it.
/// </summary>
public sealed class AdvertSdk
{
    private readonly World _world;
    private RewardedVideoAd? _rewardedVideo;
    private string _appId = "";

    internal AdvertSdk(World world) => _world = world;

    public bool IsInitialized { get; private set; }
    /// <summary>True when an application identifier was given (its value is not exposed).</summary>
    public bool HasAppId => _appId.Length > 0;

    public void Initialize(string appId)
    {
        _appId = appId ?? "";
        IsInitialized = true;
    }

    /// <summary>The app's one rewarded-video object.</summary>
    public RewardedVideoAd RewardedVideo => _rewardedVideo ??= new RewardedVideoAd(_world);
}
