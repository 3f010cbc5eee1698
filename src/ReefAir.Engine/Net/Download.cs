using System.Diagnostics.CodeAnalysis;
using System.Text;
using ReefAir.Engine.Sequences;

namespace ReefAir.Engine.Net;

/// <summary>
/// One download started by <see cref="Downloader.Start"/>. The work runs off the main thread; the result is
/// published on the main thread between frames, so <see cref="IsDone"/> and everything it guards change only
/// there. A step sequence waits for it with <c>yield return download;</c>.
/// </summary>
public sealed class Download : IWaitCondition
{
    private string? text;
    private DecodedImage? image;
    private string? imageError;

    internal Download(string url, DownloadOptions options)
    {
        Url = url;
        Options = options;
    }

    public string Url { get; }

    public DownloadOptions Options { get; }

    public bool IsDone { get; private set; }

    /// <summary>Null while running and after success; otherwise a short text such as "404 Not Found",
    /// "timeout", "response too large", "file not found" or "cancelled".</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && string.IsNullOrEmpty(Error);

    /// <summary>HTTP status of the final response; 0 for local files and when no response came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The body; empty while running and after a failure.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body as UTF-8 text (a byte-order mark is dropped); empty while running; decoded once, on first use.</summary>
    public string Text => IsDone ? text ??= DecodeText(Bytes) : "";

    /// <summary>The body decoded as an image, or null while running, when it is none, or when the download
    /// failed. Bodies that begin like a PNG or JPEG are decoded off the main thread, inside the request's
    /// time limit, before the download completes; asking for the image never decodes anything.</summary>
    public DecodedImage? Image => image;

    /// <summary>Why <see cref="Image"/> is null once the download is done, such as "invalid image (…)" or
    /// "timeout"; null while running and when there is an image.</summary>
    public string? ImageError => imageError;

    /// <summary>The decoded image, when there is one (see <see cref="Image"/>); cheap on any thread.</summary>
    public bool TryDecodeImage([NotNullWhen(true)] out DecodedImage? decoded)
    {
        decoded = image;
        return decoded is not null;
    }

    public override string ToString() => IsDone ? $"{Url}: {(Succeeded ? $"{Bytes.Length} bytes" : Error)}" : $"{Url}: running";

    /// <summary>Main thread only (posted through the main-thread queue).</summary>
    internal void Complete(DownloadResult result)
    {
        if (IsDone) return;
        Bytes = result.Bytes;
        StatusCode = result.StatusCode;
        Error = string.IsNullOrEmpty(result.Error) ? null : result.Error;
        image = result.Image;
        imageError = image is not null ? null : Error ?? result.ImageError ?? "invalid image";
        IsDone = true;
    }

    private static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
