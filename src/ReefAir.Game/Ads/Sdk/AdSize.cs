namespace ReefAir.Game.Ads.Sdk;

/// <summary>
/// A banner size in density-independent points. A smart banner takes the screen's width and a height the
/// network picks for the screen, so its <see cref="Width"/> and <see cref="Height"/> are only a minimum.
/// </summary>
public readonly record struct AdSize(int Width, int Height, bool IsSmart = false)
{
    public static AdSize Banner => new(320, 50);

    public static AdSize LargeBanner => new(320, 100);

    public static AdSize MediumRectangle => new(300, 250);

    public static AdSize IABBanner => new(468, 60);

    public static AdSize Leaderboard => new(728, 90);

    public static AdSize SmartBanner => new(320, 50, IsSmart: true);

    /// <summary>The SDK size of a scene's named size; an unknown number (a newer file) falls back to the standard banner.</summary>
    public static AdSize From(BannerAdSizes size) => size switch
    {
        BannerAdSizes.LargeBanner_320x100 => LargeBanner,
        BannerAdSizes.IABMediumRectangle_300x250 => MediumRectangle,
        BannerAdSizes.IABBanner_468x60 => IABBanner,
        BannerAdSizes.Leaderboard_728x90 => Leaderboard,
        BannerAdSizes.SmartBanner => SmartBanner,
        _ => Banner,
    };
}

/// <summary>The named places a banner view can be put.</summary>
public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>
/// Where a banner view sits: a named place, or a top-left corner in points from the screen's top-left.
/// </summary>
public readonly record struct BannerPlacement(AdPosition Position, int X, int Y, bool IsCustom)
{
    public static BannerPlacement At(AdPosition position) => new(position, 0, 0, false);

    public static BannerPlacement At(int x, int y) => new(AdPosition.Top, x, y, true);
}

/// <summary>The platform the SDK runs on; each has its own identifiers at the network.</summary>
public enum AdPlatform
{
    Android,
    IOS,
    /// <summary>The desktop build; it uses the Android identifiers, as the desktop SDK stands in for a phone.</summary>
    Desktop,
}
