namespace ReefAir.Game.CrossPromo;

/// <summary>
/// Which banner addresses may be handed to the platform's opener. They come from the network, and an opener
/// given "file:", "javascript:", a program path or an option-like text could run something else; only web pages
/// and the stores' own schemes open a store page.
/// </summary>
public static class StoreAddress
{
    private static readonly string[] Schemes = ["http", "https", "market", "itms-apps", "itms-appss", "amzn"];

    public const int MaxLength = 2048;

    public static bool IsOpenable(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > MaxLength) return false;
        foreach (var c in address)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        if (!Schemes.Contains(uri.Scheme)) return false;
        // Web pages need a host; "http:relative" or "https:///x" names none.
        return uri.Scheme is not ("http" or "https") || uri.Host.Length > 0;
    }
}
