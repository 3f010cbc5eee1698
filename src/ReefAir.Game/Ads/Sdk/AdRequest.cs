namespace ReefAir.Game.Ads.Sdk;

/// <summary>
/// What is sent with a load. The game only ever sends the default request; keywords and test devices are
/// the network's business, so nothing else is modelled.
/// </summary>
public sealed class AdRequest
{
    private AdRequest()
    {
    }

    /// <summary>A new default request (one per load, as the network expects).</summary>
    public static AdRequest CreateDefault() => new();
}

/// <summary>Why a load failed, in the network's words.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>The reward a rewarded video reports when it has been watched.</summary>
public sealed class Reward(double amount, string type) : EventArgs
{
    public double Amount { get; } = amount;

    public string Type { get; } = type;
}
