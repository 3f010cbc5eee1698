namespace ReefAir.Game.Ads;

/// <summary>The banner sizes a scene may choose; the numbers are what scene data stores.</summary>
#pragma warning disable CA1707 // the names carry their sizes, as scene data and the editor show them
public enum BannerAdSizes
{
    StandardBanner_320x50 = 0,
    LargeBanner_320x100 = 1,
    IABMediumRectangle_300x250 = 2,
    IABBanner_468x60 = 3,
    Leaderboard_728x90 = 4,
    SmartBanner = 5,
}
#pragma warning restore CA1707
