namespace NineNets.Services;

/// <summary>A request for an advert. The game only ever sends the default one: no targeting, keywords or test devices.</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    public static AdRequest CreateDefault() => new();
}

/// <summary>Arguments of the "failed to load" notification.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>Arguments of the "rewarded" notification: what the advert network says the viewer earned.</summary>
public sealed class AdRewardEventArgs(double amount, string type) : EventArgs
{
    public double Amount { get; } = amount;
    public string Type { get; } = type;
}
