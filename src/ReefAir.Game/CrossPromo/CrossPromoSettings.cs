namespace ReefAir.Game.CrossPromo;

/// <summary>
/// Settings the composition root hands the cross-promotion (from the command line). A feed address given here
/// replaces both feed addresses of the scene's banner manager.
/// </summary>
public sealed record CrossPromoSettings
{
    public string? FeedUrl { get; init; }

    /// <summary>Where the game runs; the desktop build says so, a phone build would say Android or iOS.</summary>
    public QEV2.Enums.DevicePlatform Platform { get; init; } = QEV2.Enums.DevicePlatform.Desktop;

    /// <summary>True for an absolute http or https address: the only kind the feed may be fetched from.</summary>
    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;
}
