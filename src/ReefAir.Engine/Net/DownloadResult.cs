namespace ReefAir.Engine.Net;

/// <summary>What a worker hands to the main thread when a download ends.</summary>
internal sealed record DownloadResult(byte[] Bytes, int StatusCode, string? Error, DecodedImage? Image = null)
{
    public static DownloadResult Fail(string error, int statusCode = 0) => new([], statusCode, error);
}
