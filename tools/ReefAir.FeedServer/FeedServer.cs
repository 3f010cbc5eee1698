using System.Net;
using System.Text;

namespace ReefAir.FeedServer;

/// <summary>
/// Serves the sample feed and its banner images on 127.0.0.1 only: every advert feed number under "/ad/" (the
/// banner manager's "/ad/1.json", the advert client's "/ad/3.json" and friends, with or without "/true") answers
/// the same document; "/img/NAME.png" the generated banners. Anything else is 404. Everything is made at start
/// and answered from memory; request paths never reach the file system.
/// </summary>
internal sealed class FeedServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly byte[] feed;
    private readonly Dictionary<string, byte[]> images = new(StringComparer.Ordinal);

    public FeedServer(int port)
    {
        Port = port;
        BaseUrl = $"http://127.0.0.1:{port}";
        feed = Encoding.UTF8.GetBytes(SampleFeed.Json(BaseUrl));
        foreach (var g in SampleFeed.Games) images[SampleFeed.ImagePath(g)] = BannerArt.Paint(g);
    }

    public int Port { get; }

    public string BaseUrl { get; }

    public string FeedUrl => BaseUrl + "/ad/1.json";

    public void Start()
    {
        listener.Prefixes.Add(BaseUrl + "/");
        listener.Start();
    }

    /// <summary>Answers requests until <paramref name="stop"/> is cancelled.</summary>
    public async Task ServeAsync(CancellationToken stop)
    {
        using var registration = stop.Register(listener.Stop);
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => Answer(context), CancellationToken.None);
        }
    }

    /// <summary>The body and type for <paramref name="path"/>, or null for 404.</summary>
    internal (byte[] Body, string Type)? Route(string path)
    {
        if (IsFeedPath(path)) return (feed, "application/json; charset=utf-8");
        return images.TryGetValue(path, out var png) ? (png, "image/png") : null;
    }

    private static bool IsFeedPath(string path)
    {
        if (!path.StartsWith("/ad/", StringComparison.Ordinal)) return false;
        var rest = path["/ad/".Length..];
        if (rest.EndsWith("/true", StringComparison.OrdinalIgnoreCase)) rest = rest[..^"/true".Length];
        var dot = rest.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 && rest[..dot].All(char.IsAsciiDigit) && rest[dot..] is ".json";
    }

    private void Answer(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            var path = context.Request.Url?.AbsolutePath ?? "";
            var route = context.Request.HttpMethod is "GET" or "HEAD" ? Route(path) : null;
            Console.WriteLine($"{context.Request.HttpMethod} {path} {(route is null ? 404 : 200)}");
            if (route is not { } r)
            {
                response.StatusCode = 404;
                r = ("not found"u8.ToArray(), "text/plain");
            }
            response.ContentType = r.Type;
            response.ContentLength64 = r.Body.Length;
            response.Headers["Cache-Control"] = "no-cache";
            if (context.Request.HttpMethod != "HEAD") response.OutputStream.Write(r.Body);
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException)
        {
            // The game went away mid-answer.
        }
        finally
        {
            response.Close();
        }
    }

    public void Dispose()
    {
        // A listener that never started has nothing to release (and closing one whose port is taken throws).
        if (listener.IsListening) listener.Close();
    }
}
