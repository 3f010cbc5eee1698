using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ReefAir.Engine.Testing;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and a free port, for tests of network code. Routes are scripted per
/// path (status and body, stalls, large and slow bodies, redirects); unknown paths answer 404.
/// Bounded: at most <see cref="MaxConnections"/> connections at once, request heads up to 16 KiB, one request
/// per connection, and the server stops by itself after <see cref="MaxLifetime"/> even if never disposed.
/// Dispose ends every connection, stalled ones included.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public const int MaxConnections = 64;

    public static readonly TimeSpan MaxLifetime = TimeSpan.FromMinutes(2);

    private const int MaxHeadBytes = 16 * 1024;

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentDictionary<string, Func<Exchange, Task>> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<TcpClient, byte> open = new();
    private readonly ConcurrentQueue<string> requested = new();
    private readonly SemaphoreSlim slots = new(MaxConnections, MaxConnections);
    private readonly Task acceptLoop;
    private int disposed;

    public LoopbackHttpServer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(MaxConnections);
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        stopping.CancelAfter(MaxLifetime);
        stopping.Token.Register(() => listener.Stop());
        acceptLoop = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>Paths of the requests received so far, in order of arrival.</summary>
    public IReadOnlyList<string> RequestedPaths => [.. requested];

    public string Url(string path) => BaseUrl + path;

    /// <summary>Answers requests for <paramref name="path"/> (query ignored) with <paramref name="route"/>.</summary>
    public LoopbackHttpServer Map(string path, Func<Exchange, Task> route)
    {
        routes[path] = route;
        return this;
    }

    // Ready-made routes.

    public static Func<Exchange, Task> Respond(int status, string reason, byte[] body, string contentType = "application/octet-stream") =>
        async x =>
        {
            await x.WriteHeadAsync(status, reason, body.Length, contentType).ConfigureAwait(false);
            await x.WriteAsync(body).ConfigureAwait(false);
        };

    public static Func<Exchange, Task> Text(string text, int status = 200, string reason = "OK") =>
        Respond(status, reason, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");

    public static Func<Exchange, Task> Bytes(byte[] body, string contentType = "application/octet-stream") =>
        Respond(200, "OK", body, contentType);

    /// <summary>Reads the request and never answers.</summary>
    public static Func<Exchange, Task> StallBeforeHeaders() => x => x.StallAsync();

    /// <summary>Sends headers promising <paramref name="declaredLength"/> bytes, then nothing.</summary>
    public static Func<Exchange, Task> StallAfterHeaders(long declaredLength = 1000) => async x =>
    {
        await x.WriteHeadAsync(200, "OK", declaredLength).ConfigureAwait(false);
        await x.StallAsync().ConfigureAwait(false);
    };

    /// <summary><paramref name="length"/> filler bytes, with a Content-Length header or (when not declared) until the connection closes.</summary>
    public static Func<Exchange, Task> Large(long length, bool declareLength) => async x =>
    {
        await x.WriteHeadAsync(200, "OK", declareLength ? length : null).ConfigureAwait(false);
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'x');
        for (var left = length; left > 0; left -= chunk.Length)
            await x.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, left))).ConfigureAwait(false);
    };

    /// <summary>The body in pieces of <paramref name="chunkBytes"/>, one every <paramref name="delay"/>.</summary>
    public static Func<Exchange, Task> Slow(byte[] body, int chunkBytes, TimeSpan delay) => async x =>
    {
        await x.WriteHeadAsync(200, "OK", body.Length).ConfigureAwait(false);
        for (var at = 0; at < body.Length; at += chunkBytes)
        {
            await Task.Delay(delay, x.Stopping).ConfigureAwait(false);
            await x.WriteAsync(body.AsMemory(at, Math.Min(chunkBytes, body.Length - at))).ConfigureAwait(false);
        }
    };

    public static Func<Exchange, Task> Redirect(string location, int status = 302, string reason = "Found") => async x =>
    {
        await x.WriteHeadAsync(status, reason, 0, headers: [("Location", location)]).ConfigureAwait(false);
    };

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        stopping.Cancel();
        listener.Stop();
        foreach (var c in open.Keys) c.Dispose();
        try
        {
            acceptLoop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // The loop ends by an exception of the stopped listener; nothing to report.
        }
        stopping.Dispose();
        slots.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        var token = stopping.Token;
        while (!token.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            if (!slots.Wait(0))
            {
                client.Dispose();
                continue;
            }
            open[client] = 0;
            _ = Task.Run(() => ServeAsync(client, token));
        }
    }

    private async Task ServeAsync(TcpClient client, CancellationToken token)
    {
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                var path = await ReadRequestPathAsync(stream, token).ConfigureAwait(false);
                if (path is null) return;
                requested.Enqueue(path);
                var route = routes.TryGetValue(path, out var r) ? r : Respond(404, "Not Found", "no such route"u8.ToArray(), "text/plain");
                await route(new Exchange(path, stream, token)).ConfigureAwait(false);
                await stream.FlushAsync(token).ConfigureAwait(false);
                client.Client.Shutdown(SocketShutdown.Send);
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The other side went away, or the server stops.
        }
        finally
        {
            open.TryRemove(client, out _);
            if (Volatile.Read(ref disposed) == 0) slots.Release();
        }
    }

    /// <summary>Reads the request head; returns its path without the query, or null for a malformed or oversized head.</summary>
    private static async Task<string?> ReadRequestPathAsync(NetworkStream stream, CancellationToken token)
    {
        var head = new byte[MaxHeadBytes];
        var filled = 0;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
        limit.CancelAfter(TimeSpan.FromSeconds(10));
        while (true)
        {
            if (filled == head.Length) return null;
            var n = await stream.ReadAsync(head.AsMemory(filled), limit.Token).ConfigureAwait(false);
            if (n == 0) return null;
            filled += n;
            var end = head.AsSpan(0, filled).IndexOf("\r\n\r\n"u8);
            if (end >= 0) break;
        }
        var text = Encoding.ASCII.GetString(head, 0, filled);
        var firstLine = text[..text.IndexOf("\r\n", StringComparison.Ordinal)];
        var parts = firstLine.Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) return null;
        var target = parts[1];
        var q = target.IndexOf('?', StringComparison.Ordinal);
        return q < 0 ? target : target[..q];
    }

    /// <summary>One request being answered. Routes write the head once, then any body.</summary>
    public sealed class Exchange
    {
        private readonly NetworkStream stream;

        internal Exchange(string path, NetworkStream stream, CancellationToken stopping)
        {
            Path = path;
            this.stream = stream;
            Stopping = stopping;
        }

        public string Path { get; }

        /// <summary>Cancelled when the server stops.</summary>
        public CancellationToken Stopping { get; }

        /// <summary>Status line and headers. Without <paramref name="contentLength"/> the body runs until the connection closes.</summary>
        public async Task WriteHeadAsync(int status, string reason, long? contentLength, string contentType = "application/octet-stream",
            IReadOnlyList<(string Name, string Value)>? headers = null)
        {
            var sb = new StringBuilder();
            sb.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {reason}\r\n");
            sb.Append(CultureInfo.InvariantCulture, $"Content-Type: {contentType}\r\n");
            if (contentLength is { } n) sb.Append(CultureInfo.InvariantCulture, $"Content-Length: {n}\r\n");
            foreach (var (name, value) in headers ?? []) sb.Append(CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
            sb.Append("Connection: close\r\n\r\n");
            await WriteAsync(Encoding.ASCII.GetBytes(sb.ToString())).ConfigureAwait(false);
        }

        public async Task WriteAsync(ReadOnlyMemory<byte> bytes)
        {
            await stream.WriteAsync(bytes, Stopping).ConfigureAwait(false);
            await stream.FlushAsync(Stopping).ConfigureAwait(false);
        }

        /// <summary>Waits until the server stops, answering nothing more.</summary>
        public Task StallAsync() => Task.Delay(Timeout.Infinite, Stopping);
    }
}
