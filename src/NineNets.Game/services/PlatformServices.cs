using NineNets.Engine;

namespace NineNets.Services;

/// <summary>
/// The desktop stand-ins for the phone's outside services, one set per world: the advertising layer
/// (rewarded video), the analytics layer and the attribution layer. Each offers only the operations
/// the game's gateways use. A world's set is created on first use and goes with the world.
/// </summary>
public sealed class PlatformServices
{
    private readonly World _world;
    private AdvertSdk? _adverts;
    private AnalyticsSdk? _analytics;
    private AttributionSdk? _attribution;

    private PlatformServices(World world) => _world = world;

    public static PlatformServices For(World world) => world.Owned(static w => new PlatformServices(w));

    public AdvertSdk Adverts => _adverts ??= new AdvertSdk(_world);
    public AnalyticsSdk Analytics => _analytics ??= new AnalyticsSdk(_world);
    public AttributionSdk Attribution => _attribution ??= new AttributionSdk(_world);

    /// <summary>The world the game is stepping; the gateways' instance look-ups use it.</summary>
    internal static World CurrentWorld =>
        World.Current ?? throw new InvalidOperationException("No world is running: the host sets World.Current.");
}
