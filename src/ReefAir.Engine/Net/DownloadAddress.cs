namespace ReefAir.Engine.Net;

/// <summary>
/// A checked download address: an http/https URI or a local file path. Anything else is refused here,
/// before any work starts, so an address from outside can never open or run something else.
/// </summary>
internal readonly record struct DownloadAddress(Uri? Web, string? FilePath, string? Error)
{
    public bool IsFile => FilePath is not null;

    public static DownloadAddress Parse(string? address, bool allowFiles)
    {
        if (string.IsNullOrWhiteSpace(address)) return Fail("invalid address");

        if (address.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
            || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(address, UriKind.Absolute, out var uri) && IsWeb(uri) && uri.Host.Length > 0
                ? new DownloadAddress(uri, null, null)
                : Fail("invalid address");
        }

        if (address.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return allowFiles ? ParseFileUrl(address["file:".Length..]) : Fail("local file addresses are not allowed here");

        if (Path.IsPathFullyQualified(address))
        {
            if (!allowFiles) return Fail("local file addresses are not allowed here");
            return IsUncOrDevicePath(address) ? Fail("network file paths are not supported") : new DownloadAddress(null, address, null);
        }

        return Uri.TryCreate(address, UriKind.Absolute, out var other) && other.Scheme.Length > 1
            ? Fail($"unsupported address scheme '{other.Scheme}'")
            : Fail("invalid address");
    }

    public static bool IsWeb(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    /// <summary>
    /// Parses what follows "file:". Addresses are often built by gluing "file:///" to an absolute path, which
    /// gives four slashes on Unix ("file:////home/…"); extra leading slashes are therefore folded away.
    /// Only the local host is accepted: a file address naming another host would reach out over the network.
    /// </summary>
    private static DownloadAddress ParseFileUrl(string rest)
    {
        if (rest.StartsWith("//", StringComparison.Ordinal))
        {
            rest = rest[2..];
            var slash = rest.IndexOf('/', StringComparison.Ordinal);
            var host = slash < 0 ? rest : rest[..slash];
            if (host.Length > 0 && !host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
                return Fail("file addresses on other hosts are not supported");
            rest = slash < 0 ? "" : rest[slash..];
        }
        var trimmed = rest.TrimStart('/');
        if (trimmed.Length == 0) return Fail("invalid address");

        string path;
        if (OperatingSystem.IsWindows())
        {
            // "file:///C:/dir/x.png": the drive letter follows the slashes.
            path = trimmed;
            if (!Path.IsPathFullyQualified(path) || IsUncOrDevicePath(path)) return Fail("invalid address");
        }
        else
        {
            path = "/" + trimmed;
        }
        return new DownloadAddress(null, path, null);
    }

    private static bool IsUncOrDevicePath(string path) =>
        path.Length >= 2 && IsSeparator(path[0]) && IsSeparator(path[1]) && OperatingSystem.IsWindows();

    private static bool IsSeparator(char c) => c is '/' or '\\';

    private static DownloadAddress Fail(string error) => new(null, null, error);
}
