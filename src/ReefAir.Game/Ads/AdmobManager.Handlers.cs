using System.Globalization;
using ReefAir.Engine.Logging;
using ReefAir.Game.Ads.Sdk;

namespace ReefAir.Game.Ads;

/// <summary>
/// The SDK event handlers. They run on the main thread (the subscriptions post them there) and each logs
/// one line. An event whose sender is no longer the current ad object (a replaced banner or interstitial
/// that was already queued) is dropped: it would otherwise log for an ad nobody sees, and a stale
/// "closed" would request an interstitial over the one that replaced it.
/// </summary>
public sealed partial class AdmobManager
{
    public void HandleAdLoaded(object? sender, EventArgs args)
    {
        if (IsCurrentBanner(sender)) Log.Write("HandleAdLoaded event received");
    }

    public void HandleAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        if (IsCurrentBanner(sender)) Log.Write("HandleFailedToReceiveAd event received with message: " + args.Message);
    }

    public void HandleAdOpened(object? sender, EventArgs args)
    {
        if (IsCurrentBanner(sender)) Log.Write("HandleAdOpened event received");
    }

    public void HandleAdClosed(object? sender, EventArgs args)
    {
        if (IsCurrentBanner(sender)) Log.Write("HandleAdClosed event received");
    }

    public void HandleAdLeftApplication(object? sender, EventArgs args)
    {
        if (IsCurrentBanner(sender)) Log.Write("HandleAdLeftApplication event received");
    }

    public void HandleInterstitialLoaded(object? sender, EventArgs args)
    {
        if (!IsCurrentInterstitial(sender)) return;
        Log.Write("HandleInterstitialLoaded event received");
        if (showInterstitialWhenLoaded && interstitial is { } ad)
        {
            showInterstitialWhenLoaded = false;
            ad.Show();
        }
    }

    public void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        if (!IsCurrentInterstitial(sender)) return;
        showInterstitialWhenLoaded = false;
        Log.Write("HandleInterstitialFailedToLoad event received with message: " + args.Message);
    }

    public void HandleInterstitialOpened(object? sender, EventArgs args)
    {
        if (IsCurrentInterstitial(sender)) Log.Write("HandleInterstitialOpened event received");
    }

    /// <summary>Logs and requests the next interstitial, so one is always loading or loaded after the first request.</summary>
    public void HandleInterstitialClosed(object? sender, EventArgs args)
    {
        if (!IsCurrentInterstitial(sender)) return;
        Log.Write("HandleInterstitialClosed event received");
        RequestInterstitial(false);
    }

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args)
    {
        if (IsCurrentInterstitial(sender)) Log.Write("HandleInterstitialLeftApplication event received");
    }

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args)
    {
        if (IsRewardedVideo(sender)) Log.Write("HandleRewardBasedVideoLoaded event received");
    }

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        if (IsRewardedVideo(sender)) Log.Write("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);
    }

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args)
    {
        if (IsRewardedVideo(sender)) Log.Write("HandleRewardBasedVideoOpened event received");
    }

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args)
    {
        if (IsRewardedVideo(sender)) Log.Write("HandleRewardBasedVideoStarted event received");
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        if (IsRewardedVideo(sender)) Log.Write("HandleRewardBasedVideoClosed event received");
    }

    /// <summary>Only logged: the game grants no reward.</summary>
    public void HandleRewardBasedVideoRewarded(object? sender, Reward args)
    {
        if (IsRewardedVideo(sender))
            Log.Write("HandleRewardBasedVideoRewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args)
    {
        if (IsRewardedVideo(sender)) Log.Write("HandleRewardBasedVideoLeftApplication event received");
    }

    private bool IsCurrentBanner(object? sender) => sender is not null && ReferenceEquals(sender, bannerView);

    private bool IsCurrentInterstitial(object? sender) => sender is not null && ReferenceEquals(sender, interstitial);

    private bool IsRewardedVideo(object? sender) => sender is not null && ReferenceEquals(sender, rewardBasedVideo);
}
