namespace ReefAir.Game.CrossPromo;

/// <summary>
/// The answer format of the platform's package query, for platform bridges to build it the same way: the
/// installed packages whose names begin with the search text, ignoring case (store identifiers are written
/// with capitals, the searched prefixes are not), joined by commas, with one trailing comma that the reader drops.
/// </summary>
public static class PackageListAnswer
{
    public static string Format(IEnumerable<string> installedPackages, string searchText)
    {
        ArgumentNullException.ThrowIfNull(installedPackages);
        var matches = installedPackages
            .Where(p => !string.IsNullOrWhiteSpace(p) && p.StartsWith(searchText, StringComparison.OrdinalIgnoreCase))
            .ToList();
        return matches.Count == 0 ? "" : string.Join(",", matches) + ",";
    }
}
