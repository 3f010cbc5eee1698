namespace ReefAir.Game.Ads.Desktop;

/// <summary>How the desktop stand-in for the ad network behaves; the command line sets these.</summary>
public sealed record DesktopAdSettings
{
    /// <summary>Seconds from a load request to its result, like a network round trip.</summary>
    public float LoadDelaySeconds { get; init; } = 1.5f;

    /// <summary>Seconds after an interstitial closes before the next one can finish loading. A real network
    /// seldom has a second one ready at once, and the menus ask at every step of the way to a flight, so
    /// without this a player would sit through two in a few seconds.</summary>
    public float InterstitialRefillSeconds { get; init; } = 45f;

    /// <summary>Every load fails with <see cref="FailureMessage"/> (to see the game without ads).</summary>
    public bool FailLoads { get; init; }

    public string FailureMessage { get; init; } = "No fill";

    /// <summary>Length of the rewarded video's countdown before its reward.</summary>
    public float RewardedVideoSeconds { get; init; } = 5f;

    public double RewardAmount { get; init; } = 10;

    public string RewardType { get; init; } = "coins";
}
