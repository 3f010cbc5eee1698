using ReefAir.Game.Ads.Sdk;

namespace ReefAir.Game.Ads.Desktop;

/// <summary>
/// The state every desktop ad object shares: a load in flight counted down by the screen in game frames,
/// and the events. Load results are raised on a worker thread, as the network's callbacks are, so the
/// game's marshalling to the main thread is exercised on the desktop too; the events a player causes
/// (opening, closing, the reward) are raised on the main thread, where the screen sees the click.
/// </summary>
public abstract class DesktopAd(DesktopAdScreen screen, string adUnitId) : IAdEvents
{
    private volatile bool loaded;

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public string AdUnitId { get; protected set; } = adUnitId;

    /// <summary>Seconds left until the load in flight reports; negative when none is in flight.</summary>
    internal float LoadCountdown { get; set; } = -1f;

    internal bool IsDestroyed { get; set; }

    protected DesktopAdScreen Screen { get; } = screen;

    public bool IsLoaded() => loaded && !IsDestroyed;

    protected void StartLoad(string adUnitId)
    {
        if (IsDestroyed) return;
        AdUnitId = adUnitId;
        loaded = false;
        Screen.BeginLoad(this);
    }

    /// <summary>Ends the load in flight: called by the screen on the main thread when its countdown runs out.</summary>
    internal void FinishLoad(DesktopAdSettings settings)
    {
        LoadCountdown = -1f;
        if (IsDestroyed) return;
        var failure = settings.FailLoads ? settings.FailureMessage : AdUnitIds.Problem(AdUnitId);
        loaded = failure is null;
        if (failure is null) ThreadPool.QueueUserWorkItem(_ => OnAdLoaded?.Invoke(this, EventArgs.Empty));
        else ThreadPool.QueueUserWorkItem(_ => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(failure)));
    }

    /// <summary>A full-screen ad is used up once shown: it reports not loaded from then on.</summary>
    internal void Consume() => loaded = false;

    internal void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    internal void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);

    internal void RaiseLeavingApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
}

/// <summary>The network's identifier form, checked as its SDK does before it asks for an ad.</summary>
internal static class AdUnitIds
{
    private const string Prefix = "ca-app-pub-";

    /// <summary>Why <paramref name="id"/> is not an ad-unit identifier, or null when it is one.</summary>
    public static string? Problem(string id) =>
        IsForm(id, '/') ? null : $"Invalid request: '{id}' is not an ad unit identifier";

    /// <summary>"ca-app-pub-", 16 digits, <paramref name="separator"/>, 10 digits.</summary>
    public static bool IsForm(string id, char separator)
    {
        if (id.Length != Prefix.Length + 16 + 1 + 10 || !id.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var rest = id.AsSpan(Prefix.Length);
        return rest[16] == separator && IsDigits(rest[..16]) && IsDigits(rest[17..]);
    }

    private static bool IsDigits(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
            if (c is < '0' or > '9') return false;
        return true;
    }
}
