namespace ReefAir.Engine.Net;

/// <summary>What a worker hands to the main thread when a download ends. <see cref="ImageError"/> says why
/// <see cref="Image"/> is null for bytes that were fetched.</summary>
internal sealed record DownloadResult(byte[] Bytes, int StatusCode, string? Error, DecodedImage? Image = null, string? ImageError = null)
{
    /// <summary>A failure; the text may quote a server or a file (a reason phrase, a decoder's message), so
    /// control characters in it are escaped before any caller prints it.</summary>
    public static DownloadResult Fail(string error, int statusCode = 0) => new([], statusCode, Logging.Printable.Line(error));
}
