using ReefAir.Engine;
using ReefAir.Game.Ads.Sdk;

namespace ReefAir.Game.Ads;

/// <summary>
/// The subscriptions of one ad object. The SDK raises events on its own threads; each one is posted to the
/// host's main-thread queue, so its handler runs between frames, in the frame after the event, where it may
/// touch the scene and request the next ad. Detaching removes exactly the delegates attached, so replacing
/// an ad object never leaves the old one wired and a second attach never doubles a handler.
/// </summary>
internal sealed class AdEventHooks
{
    private readonly IAdEvents ad;
    private readonly EventHandler<EventArgs> loaded;
    private readonly EventHandler<AdFailedToLoadEventArgs> failed;
    private readonly EventHandler<EventArgs> opening;
    private readonly EventHandler<EventArgs> closed;
    private readonly EventHandler<EventArgs> leaving;
    private readonly EventHandler<EventArgs>? started;
    private readonly EventHandler<Reward>? rewarded;

    private AdEventHooks(IAdEvents ad, MainThreadQueue mainThread, AdHandlers handlers)
    {
        this.ad = ad;
        loaded = Relay(mainThread, handlers.Loaded);
        failed = Relay(mainThread, handlers.Failed);
        opening = Relay(mainThread, handlers.Opening);
        closed = Relay(mainThread, handlers.Closed);
        leaving = Relay(mainThread, handlers.Leaving);
        if (handlers.Started is { } s) started = Relay(mainThread, s);
        if (handlers.Rewarded is { } r) rewarded = Relay(mainThread, r);
    }

    /// <summary>Subscribes the handlers to <paramref name="ad"/>. The rewarded video's order is the one its
    /// events are documented in: loaded, failed, opening, started, rewarded, closed, leaving.</summary>
    public static AdEventHooks Attach(IAdEvents ad, MainThreadQueue mainThread, AdHandlers handlers)
    {
        var hooks = new AdEventHooks(ad, mainThread, handlers);
        ad.OnAdLoaded += hooks.loaded;
        ad.OnAdFailedToLoad += hooks.failed;
        ad.OnAdOpening += hooks.opening;
        if (ad is IRewardBasedVideoAd video)
        {
            if (hooks.started is not null) video.OnAdStarted += hooks.started;
            if (hooks.rewarded is not null) video.OnAdRewarded += hooks.rewarded;
        }
        ad.OnAdClosed += hooks.closed;
        ad.OnAdLeavingApplication += hooks.leaving;
        return hooks;
    }

    public void Detach()
    {
        ad.OnAdLoaded -= loaded;
        ad.OnAdFailedToLoad -= failed;
        ad.OnAdOpening -= opening;
        if (ad is IRewardBasedVideoAd video)
        {
            if (started is not null) video.OnAdStarted -= started;
            if (rewarded is not null) video.OnAdRewarded -= rewarded;
        }
        ad.OnAdClosed -= closed;
        ad.OnAdLeavingApplication -= leaving;
    }

    private static EventHandler<T> Relay<T>(MainThreadQueue mainThread, Action<object?, T> handler) =>
        (sender, e) => mainThread.Post(() => handler(sender, e));
}

/// <summary>The handlers of one ad object's events (the last two only for the rewarded video).</summary>
internal sealed record AdHandlers(
    Action<object?, EventArgs> Loaded,
    Action<object?, AdFailedToLoadEventArgs> Failed,
    Action<object?, EventArgs> Opening,
    Action<object?, EventArgs> Closed,
    Action<object?, EventArgs> Leaving,
    Action<object?, EventArgs>? Started = null,
    Action<object?, Reward>? Rewarded = null);
