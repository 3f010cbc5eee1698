using System.Buffers;
using System.Net;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Storage;

namespace ReefAir.Engine.Net;

/// <summary>
/// Starts downloads of network (http, https) and local file addresses. Every request has a time limit
/// (headers and body together) and a size limit; redirects are followed a few times and only to http or
/// https, never from https down to http. Requests run on pool threads; results are posted to the
/// host's main-thread queue, so callers see them complete between frames.
/// A body that begins like a PNG or JPEG is decoded before the download completes, on at most
/// <see cref="MaxConcurrentDecodes"/> threads and inside the same time limit: a decode that runs over ends
/// the request with "timeout" (or, without <see cref="DownloadOptions.DecodeImage"/>, leaves the bytes and
/// sets <see cref="Download.ImageError"/>), and the frame loop never waits for a decoder.
/// <see cref="Dispose"/> cancels what is still running; those downloads complete with "cancelled".
/// </summary>
public sealed class Downloader : IDisposable
{
    public const long DefaultMaxResponseBytes = 16L * 1024 * 1024;

    public const int MaxRedirects = 5;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Images decoded at once per downloader. Two keep a banner decoding while another is stuck on
    /// a hostile file until its time limit, without letting such files take more than two threads.</summary>
    public const int MaxConcurrentDecodes = 2;

    private readonly MainThreadQueue mainThread;
    private readonly HttpClient client;
    private readonly ImageDecodeQueue decoder;
    private readonly CancellationTokenSource stopping = new();
    private int pending;
    private volatile bool disposed;

    /// <param name="mainThread">The host's queue; results are posted there.</param>
    /// <param name="handler">The HTTP stack (tests may pass their own); it is told not to follow redirects itself, and it is not disposed here.</param>
    /// <param name="timeout">Limit per request, headers and body together; 30 s by default.</param>
    /// <param name="maxResponseBytes">Largest body accepted; 16 MiB by default.</param>
    public Downloader(MainThreadQueue mainThread, HttpMessageHandler? handler = null, TimeSpan? timeout = null,
        long maxResponseBytes = DefaultMaxResponseBytes)
        : this(mainThread, handler, timeout, maxResponseBytes, null)
    {
    }

    /// <summary>As the public constructor, with the queue images are decoded on.</summary>
    /// <param name="mainThread">Where completions are handed back to the game.</param>
    /// <param name="handler">The HTTP handler; null for the default one.</param>
    /// <param name="timeout">Limit per request.</param>
    /// <param name="maxResponseBytes">Largest body accepted.</param>
    /// <param name="decoder">Where images are decoded; tests pass one whose decoder they can hold up.</param>
    internal Downloader(MainThreadQueue mainThread, HttpMessageHandler? handler, TimeSpan? timeout, long maxResponseBytes,
        ImageDecodeQueue? decoder)
    {
        this.decoder = decoder ?? new ImageDecodeQueue(MaxConcurrentDecodes);
        ArgumentNullException.ThrowIfNull(mainThread);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxResponseBytes);
        this.mainThread = mainThread;
        Timeout = timeout ?? DefaultTimeout;
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(Timeout, TimeSpan.Zero, nameof(timeout));
        MaxResponseBytes = maxResponseBytes;

        if (handler is null)
        {
            client = new HttpClient(new SocketsHttpHandler
            {
                AllowAutoRedirect = false,
                ConnectTimeout = Timeout,
                PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            }, disposeHandler: true);
        }
        else
        {
            DisableAutoRedirect(handler);
            client = new HttpClient(handler, disposeHandler: false);
        }
        // Our own token carries the limit, so a timeout can be told apart from a cancellation.
        client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
    }

    public TimeSpan Timeout { get; }

    public long MaxResponseBytes { get; }

    /// <summary>Downloads whose work has not finished yet (their result may still be waiting in the queue).</summary>
    public int PendingCount => Volatile.Read(ref pending);

    /// <summary>
    /// Begins downloading <paramref name="url"/>: "http://…", "https://…", "file:///abs/path" or a plain
    /// absolute path. A refused address completes with an error like any other failure (in the next frame).
    /// </summary>
    public Download Start(string url, DownloadOptions options = DownloadOptions.None)
    {
        var download = new Download(url ?? "", options);
        var address = DownloadAddress.Parse(url, allowFiles: (options & DownloadOptions.NetworkOnly) == 0);
        if (address.Error is not null || disposed)
        {
            Publish(download, DownloadResult.Fail(address.Error ?? "cancelled"));
            return download;
        }
        Interlocked.Increment(ref pending);
        _ = Task.Run(() => RunAsync(download, address));
        return download;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stopping.Cancel();
        client.Dispose();
    }

    private async Task RunAsync(Download download, DownloadAddress address)
    {
        DownloadResult result;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        limit.CancelAfter(Timeout);
        try
        {
            result = address.IsFile
                ? await ReadFileAsync(address.FilePath!, limit.Token).ConfigureAwait(false)
                : await FetchAsync(address.Web!, limit.Token).ConfigureAwait(false);
            if (result.Error is null) result = await DecodeAsync(result, download.Options, limit.Token).ConfigureAwait(false);
        }
        catch (Exception) when (stopping.IsCancellationRequested)
        {
            // Disposal cancels the token and disposes the client: whatever surfaced, it was a cancellation.
            result = DownloadResult.Fail("cancelled");
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            result = DownloadResult.Fail("timeout");
        }
        catch (HttpRequestException ex)
        {
            result = DownloadResult.Fail($"connection failed ({ex.Message})");
        }
        catch (IOException ex)
        {
            result = DownloadResult.Fail($"connection failed ({ex.Message})");
        }
        catch (Exception ex)
        {
            // Nothing from a download may take the game down; the caller checks the error text.
            Log.Write($"Download of {download.Url} failed unexpectedly: {ex.GetType().Name}: {ex.Message}");
            result = DownloadResult.Fail($"download failed ({ex.GetType().Name})");
        }
        Publish(download, result);
        Interlocked.Decrement(ref pending);
    }

    /// <summary>Adds the decoded image, or the reason there is none, to fetched bytes.</summary>
    private async Task<DownloadResult> DecodeAsync(DownloadResult fetched, DownloadOptions options, CancellationToken limit)
    {
        var required = (options & DownloadOptions.DecodeImage) != 0;
        DecodedImage? image;
        string? error;
        if (!ImageStructure.HasImageSignature(fetched.Bytes))
        {
            // Not even the start of an image (a feed, a page): telling so costs nothing, so do it here.
            ImageStructure.TryCheck(fetched.Bytes, out _, out error);
            image = null;
        }
        else
        {
            try
            {
                (image, error) = await decoder.DecodeAsync(fetched.Bytes, limit).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (limit.IsCancellationRequested && !stopping.IsCancellationRequested && !required)
            {
                (image, error) = (null, "timeout");
            }
        }
        if (image is null && required) return DownloadResult.Fail(error ?? "invalid image", fetched.StatusCode);
        return fetched with { Image = image, ImageError = error };
    }

    private void Publish(Download download, DownloadResult result) => mainThread.Post(() => download.Complete(result));

    private async Task<DownloadResult> FetchAsync(Uri uri, CancellationToken token)
    {
        for (var redirects = 0; ; redirects++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (IsRedirect(response.StatusCode) && response.Headers.Location is { } location)
            {
                if (redirects >= MaxRedirects) return DownloadResult.Fail("too many redirects", status);
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (!DownloadAddress.IsWeb(next)) return DownloadResult.Fail("redirect to an unsupported address", status);
                if (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                    return DownloadResult.Fail("redirect from https to http refused", status);
                uri = next;
                continue;
            }
            if (!response.IsSuccessStatusCode)
                return DownloadResult.Fail($"{status} {response.ReasonPhrase}".TrimEnd(), status);
            var declared = response.Content.Headers.ContentLength;
            if (declared > MaxResponseBytes) return DownloadResult.Fail("response too large", status);

            var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                var bytes = await ReadBoundedAsync(body, declared, token).ConfigureAwait(false);
                return bytes is null ? DownloadResult.Fail("response too large", status) : new DownloadResult(bytes, status, null);
            }
        }
    }

    private async Task<DownloadResult> ReadFileAsync(string path, CancellationToken token)
    {
        // Addresses built by gluing a prefix to a path are not escaped, proper file URLs are: try both.
        if (!File.Exists(path) && path.Contains('%', StringComparison.Ordinal))
        {
            var unescaped = Uri.UnescapeDataString(path);
            if (File.Exists(unescaped)) path = unescaped;
        }
        try
        {
            // Only regular files: opening a FIFO would wait for a writer that may never come.
            var stream = RegularFile.OpenRead(path);
            await using (stream.ConfigureAwait(false))
            {
                var length = stream.Length;
                if (length > MaxResponseBytes) return DownloadResult.Fail("response too large");
                var bytes = await ReadBoundedAsync(stream, length, token).ConfigureAwait(false);
                return bytes is null ? DownloadResult.Fail("response too large") : new DownloadResult(bytes, 0, null);
            }
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return DownloadResult.Fail("file not found");
        }
        catch (UnauthorizedAccessException)
        {
            return DownloadResult.Fail(Directory.Exists(path) ? "not a file" : "access denied");
        }
        catch (NotRegularFileException)
        {
            return DownloadResult.Fail("not a file");
        }
        catch (IOException ex) when (!token.IsCancellationRequested)
        {
            return DownloadResult.Fail($"read error ({ex.Message})");
        }
    }

    /// <summary>Reads the whole stream, or returns null as soon as it passes the size limit.</summary>
    private async Task<byte[]?> ReadBoundedAsync(Stream stream, long? declared, CancellationToken token)
    {
        if (declared is { } exact)
        {
            var bytes = new byte[exact];
            var filled = 0;
            while (filled < bytes.Length)
            {
                var n = await stream.ReadAsync(bytes.AsMemory(filled), token).ConfigureAwait(false);
                if (n == 0) throw new IOException("the response ended early");
                filled += n;
            }
            // A file that grew since its length was taken must still respect the limit.
            var probe = new byte[1];
            if (await stream.ReadAsync(probe, token).ConfigureAwait(false) == 0) return bytes;
            return await ReadUnknownLengthAsync(stream, bytes, probe[0], token).ConfigureAwait(false);
        }
        return await ReadUnknownLengthAsync(stream, [], null, token).ConfigureAwait(false);
    }

    private async Task<byte[]?> ReadUnknownLengthAsync(Stream stream, byte[] head, byte? extra, CancellationToken token)
    {
        var output = new ArrayBufferWriter<byte>(Math.Max(16 * 1024, head.Length + 1));
        output.Write(head);
        if (extra is { } e) output.Write([e]);
        while (true)
        {
            if (output.WrittenCount > MaxResponseBytes) return null;
            var n = await stream.ReadAsync(output.GetMemory(16 * 1024), token).ConfigureAwait(false);
            if (n == 0) break;
            output.Advance(n);
        }
        return output.WrittenCount > MaxResponseBytes ? null : output.WrittenSpan.ToArray();
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static void DisableAutoRedirect(HttpMessageHandler handler)
    {
        try
        {
            switch (handler)
            {
                case SocketsHttpHandler s: s.AllowAutoRedirect = false; break;
                case HttpClientHandler h: h.AllowAutoRedirect = false; break;
            }
        }
        catch (InvalidOperationException)
        {
            // Already in use: it keeps its own redirect policy.
        }
    }
}
