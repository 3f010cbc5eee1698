/*
 * Runs the downloader against a loopback HTTP server and temporary files, covering success,
 * failure texts, size and time limits, redirects, local files, images and cancelling. Requests are
 * worked on in the background, but their results become visible only when the main-thread queue is
 * drained, so tests call Start and then Finish, which drains until the download is done. Get wraps
 * both steps for a path on the server. xUnit creates a new instance of the class for each test
 * case, so the server, queue and folder are not shared between cases.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using ReefAir.Engine.Net;
using ReefAir.Engine.Testing;
using ReefAir.Engine.Tests.Storage;

namespace ReefAir.Engine.Tests.Net;

public sealed class DownloaderTests : IDisposable
{
    /// <summary>
    /// Short enough to keep the timeout cases quick; only those cases use it.
    /// </summary>
    private static readonly TimeSpan ShortLimit = TimeSpan.FromMilliseconds(400);

    private readonly LoopbackHttpServer server = new();
    private readonly MainThreadQueue queue = new();
    private readonly TempFolder temp = new();

    public void Dispose()
    {
        server.Dispose();
        temp.Dispose();
    }

    /// <summary>Drains the main-thread queue the way frames do, until the download completes.</summary>
    private Download Finish(Download d)
    {
        var clock = Stopwatch.StartNew();
        // Waiting alone would never end, since IsDone changes only through Drain. The 20 s guard
        // turns a lost completion into a clear failure.
        while (!d.IsDone)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException($"{d.Url} never completed");
            Thread.Sleep(2);
            queue.Drain();
        }
        return d;
    }

    private Download Get(string path, TimeSpan? limit = null, long maxBytes = Downloader.DefaultMaxResponseBytes,
        DownloadOptions options = DownloadOptions.None)
    {
        // The downloader is disposed only after Finish has returned; disposing it earlier would
        // cancel the request.
        using var downloader = new Downloader(queue, timeout: limit ?? TimeSpan.FromSeconds(10), maxResponseBytes: maxBytes);
        return Finish(downloader.Start(server.Url(path), options));
    }

    /// <summary>
    /// The request carries a query string but still reaches the route mapped without one. The text
    /// holds characters outside ASCII, so decoding with a wrong encoding would show.
    /// </summary>
    [Fact]
    public void Success_gives_bytes_and_utf8_text()
    {
        server.Map("/feed.json", LoopbackHttpServer.Text("{\"slots\":[\"ünï ✈\"]}"));
        var d = Get("/feed.json?t=1");
        Assert.True(d.Succeeded);
        Assert.Null(d.Error);
        Assert.Equal(200, d.StatusCode);
        Assert.Equal("{\"slots\":[\"ünï ✈\"]}", d.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(d.Text), d.Bytes);
    }

    /// <summary>
    /// The three bytes EF BB BF are the UTF-8 mark. A JSON parser given the text with the mark in
    /// front could reject it.
    /// </summary>
    [Fact]
    public void A_byte_order_mark_is_not_part_of_the_text()
    {
        server.Map("/bom", LoopbackHttpServer.Bytes([0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']));
        Assert.Equal("{}", Get("/bom").Text);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the rows name a behaviour here and the switch in
    /// the test turns it into a server response.
    /// </summary>
    public enum Route { NotFound, ServerError, StallBeforeHeaders, StallAfterHeaders, SlowPastLimit, DeclaredTooLarge, StreamedTooLarge, RedirectToFtp, RedirectToFile, RedirectLoop }

    [Theory]
    [InlineData(Route.NotFound, "404 Not Found")]
    [InlineData(Route.ServerError, "500 Internal Server Error")]
    [InlineData(Route.StallBeforeHeaders, "timeout")]
    [InlineData(Route.StallAfterHeaders, "timeout")]
    [InlineData(Route.SlowPastLimit, "timeout")]
    [InlineData(Route.DeclaredTooLarge, "response too large")]
    [InlineData(Route.StreamedTooLarge, "response too large")]
    [InlineData(Route.RedirectToFtp, "redirect to an unsupported address")]
    [InlineData(Route.RedirectToFile, "redirect to an unsupported address")]
    [InlineData(Route.RedirectLoop, "too many redirects")]
    public void Failures_report_an_error_text_and_no_bytes(Route route, string error)
    {
        // The slow body sends 100 bytes over about a second, ten pauses of 100 ms, so data keeps
        // arriving and yet the 400 ms limit ends it: the limit covers the whole request, not the
        // gap between bytes. The streamed body declares no length, so its size can only be found
        // by counting while reading. The last arm redirects /x to itself.
        server.Map("/x", route switch
        {
            Route.NotFound => LoopbackHttpServer.Text("missing", 404, "Not Found"),
            Route.ServerError => LoopbackHttpServer.Text("oops", 500, "Internal Server Error"),
            Route.StallBeforeHeaders => LoopbackHttpServer.StallBeforeHeaders(),
            Route.StallAfterHeaders => LoopbackHttpServer.StallAfterHeaders(),
            Route.SlowPastLimit => LoopbackHttpServer.Slow(new byte[100], 10, TimeSpan.FromMilliseconds(100)),
            Route.DeclaredTooLarge => LoopbackHttpServer.Large(2048, declareLength: true),
            Route.StreamedTooLarge => LoopbackHttpServer.Large(200_000, declareLength: false),
            Route.RedirectToFtp => LoopbackHttpServer.Redirect("ftp://127.0.0.1/x"),
            Route.RedirectToFile => LoopbackHttpServer.Redirect("file:///etc/hostname"),
            _ => LoopbackHttpServer.Redirect("/x"),
        });
        // Only the stalls need the short limit; the others answer at once, and on a loaded machine (parallel
        // builds beside the test run) an answer can take longer than 400 ms to arrive.
        var limit = error == "timeout" ? ShortLimit : TimeSpan.FromSeconds(4);
        var clock = Stopwatch.StartNew();
        var d = Get("/x", limit, maxBytes: 1024);
        Assert.Equal(error, d.Error);
        Assert.False(d.Succeeded);
        // The server did send a body with the 404 and 500 answers, but a failed download does not
        // expose it.
        Assert.Empty(d.Bytes);
        Assert.Equal("", d.Text);
        Assert.Null(d.Image);
        // The limit is kept: a stalled server costs the limit, not the default 30 s.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
    }

    [Fact]
    public void A_reason_phrase_with_control_characters_is_escaped_in_the_error()
    {
        server.Map("/odd", LoopbackHttpServer.Text("no", 404, "Not\u007fHere\u001b[2J"));
        Assert.Equal("404 Not\\u007FHere\\u001B[2J", Get("/odd").Error);
    }

    [Fact]
    public void A_slow_body_within_the_limit_arrives_whole()
    {
        // Values run from 0 to 255 and start again at 0, so a lost or swapped piece changes the
        // array.
        var body = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        server.Map("/slow", LoopbackHttpServer.Slow(body, 50, TimeSpan.FromMilliseconds(20)));
        var d = Get("/slow", TimeSpan.FromSeconds(5));
        Assert.True(d.Succeeded, d.Error);
        Assert.Equal(body, d.Bytes);
    }

    /// <summary>
    /// The limit is inclusive, and it must be so on both ways of checking: by the declared length
    /// for /a and by counting the bytes read for /b.
    /// </summary>
    [Fact]
    public void A_body_exactly_at_the_size_limit_is_accepted()
    {
        server.Map("/a", LoopbackHttpServer.Large(1024, declareLength: true));
        server.Map("/b", LoopbackHttpServer.Large(1024, declareLength: false));
        Assert.Equal(1024, Get("/a", maxBytes: 1024).Bytes.Length);
        Assert.Equal(1024, Get("/b", maxBytes: 1024).Bytes.Length);
    }

    [Fact]
    public void Redirects_are_followed_to_http()
    {
        // The first hop gives a relative address and the second an absolute one, with different
        // status codes. The recorded paths show that each hop was requested once and in order.
        server.Map("/old", LoopbackHttpServer.Redirect("/middle", 301, "Moved Permanently"));
        server.Map("/middle", LoopbackHttpServer.Redirect(server.Url("/new"), 307, "Temporary Redirect"));
        server.Map("/new", LoopbackHttpServer.Text("here"));
        var d = Get("/old");
        Assert.Equal("here", d.Text);
        Assert.Equal(["/old", "/middle", "/new"], server.RequestedPaths);
    }

    [Fact]
    public void A_port_nobody_listens_on_fails_with_connection_failed()
    {
        int port;
        // Port 0 lets the system pick a free port. Leaving the using block closes the listener, so
        // the number is known but nobody answers on it.
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            port = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        using var downloader = new Downloader(queue, timeout: TimeSpan.FromSeconds(5));
        var d = Finish(downloader.Start($"http://127.0.0.1:{port}/x"));
        Assert.StartsWith("connection failed", d.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Even an address refused at once is not done when Start returns; the error goes through the
    /// queue like any other result, so callers have one way of completion to handle. A single Drain
    /// without waiting must be enough.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file", "unsupported address scheme 'ftp'")]
    [InlineData("javascript:alert(1)", "unsupported address scheme 'javascript'")]
    [InlineData("data:text/plain,hello", "unsupported address scheme 'data'")]
    [InlineData("mailto:a@b.c", "unsupported address scheme 'mailto'")]
    [InlineData("relative/banner.png", "invalid address")]
    [InlineData("", "invalid address")]
    [InlineData("http://", "invalid address")]
    [InlineData("file://otherhost/etc/hostname", "file addresses on other hosts are not supported")]
    public void Other_addresses_are_refused_and_complete_with_an_error(string url, string error)
    {
        using var downloader = new Downloader(queue);
        var d = downloader.Start(url);
        Assert.False(d.IsDone);
        queue.Drain();
        Assert.True(d.IsDone);
        Assert.Equal(error, d.Error);
        Assert.Empty(server.RequestedPaths);
    }

    [Theory]
    [InlineData("file:///{0}")]
    [InlineData("file:////{0}")]
    [InlineData("file://localhost/{0}")]
    [InlineData("/{0}")]
    public void Local_files_are_read(string form)
    {
        var path = temp.File("banner 7_42.png");
        File.WriteAllBytes(path, [1, 2, 3]);
        using var downloader = new Downloader(queue);
        var d = Finish(downloader.Start(string.Format(System.Globalization.CultureInfo.InvariantCulture, form, path.TrimStart('/'))));
        Assert.True(d.Succeeded, d.Error);
        Assert.Equal([1, 2, 3], d.Bytes);
        // No HTTP exchange took place, so the status stays 0; Succeeded is the property to test,
        // not the code.
        Assert.Equal(0, d.StatusCode);
    }

    [Fact]
    public void An_escaped_file_address_is_read_too()
    {
        var path = temp.File("banner 7.png");
        File.WriteAllBytes(path, [9]);
        using var downloader = new Downloader(queue);
        // AbsoluteUri writes the space as %20, so the downloader has to unescape the path before
        // it opens the file.
        Assert.Equal([9], Finish(downloader.Start(new Uri(path).AbsoluteUri)).Bytes);
    }

    /// <summary>
    /// A missing folder gives the same text as a missing file, so callers need not tell the two
    /// apart.
    /// </summary>
    [Theory]
    [InlineData("missing.png", "file not found")]
    [InlineData("no-such-folder/missing.png", "file not found")]
    [InlineData("", "not a file")]
    public void Unreadable_local_files_report_an_error(string name, string error)
    {
        using var downloader = new Downloader(queue);
        var d = Finish(downloader.Start("file://" + Path.Combine(temp.Path, name)));
        Assert.Equal(error, d.Error);
    }

    /// <summary>
    /// Opening a FIFO for reading normally blocks until something opens it for writing. The 30 s
    /// timeout is far above the 5 s allowed here, so a quick answer must come from checking the
    /// kind of file, not from the timeout.
    /// </summary>
    [LinuxFact]
    public void A_fifo_is_refused_as_not_a_file_instead_of_waited_on()
    {
        var fifo = temp.Fifo("banner.png");
        using var downloader = new Downloader(queue, timeout: TimeSpan.FromSeconds(30));
        var clock = Stopwatch.StartNew();
        Assert.Equal("not a file", Finish(downloader.Start("file://" + fifo)).Error);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
    }

    [Fact]
    public void A_local_file_over_the_size_limit_is_refused()
    {
        var path = temp.File("big.bin");
        File.WriteAllBytes(path, new byte[2000]);
        using var downloader = new Downloader(queue, maxResponseBytes: 1000);
        Assert.Equal("response too large", Finish(downloader.Start(path)).Error);
    }

    /// <summary>
    /// Both ways of writing a local address are refused, and the error speaks of the address rather
    /// than the file, so it is the same whether or not the file exists.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("/etc/hostname")]
    public void NetworkOnly_refuses_local_files(string url)
    {
        using var downloader = new Downloader(queue);
        Assert.Equal("local file addresses are not allowed here", Finish(downloader.Start(url, DownloadOptions.NetworkOnly)).Error);
    }

    [Fact]
    public void Png_is_decoded_on_request_and_off_the_main_thread()
    {
        server.Map("/b.png", LoopbackHttpServer.Bytes(TinyPng.Rgba(2, 2, DecodedImageTests.Pixels), "image/png"));

        // Without DecodeImage the caller decodes by calling TryDecodeImage, and the result is
        // kept: Image then returns the same object.
        var lazy = Get("/b.png");
        Assert.True(lazy.TryDecodeImage(out var image));
        Assert.Same(image, lazy.Image);
        Assert.Equal(DecodedImageTests.Pixels, image.Pixels);

        // With DecodeImage the picture is already there on completion, with no call to
        // TryDecodeImage.
        var eager = Get("/b.png", options: DownloadOptions.DecodeImage);
        Assert.True(eager.Succeeded, eager.Error);
        Assert.Equal(2, eager.Image!.Width);
    }

    /// <summary>
    /// When decoding decides success depends on the option. Without it the download succeeds, as
    /// the bytes did arrive, and the fault appears in ImageError after the attempt. With it the
    /// whole download fails and the fault is in Error.
    /// </summary>
    [Fact]
    public void Corrupt_image_bytes_give_an_error_not_a_crash()
    {
        server.Map("/bad.png", LoopbackHttpServer.Bytes("not a picture at all"u8.ToArray(), "image/png"));

        var lazy = Get("/bad.png");
        Assert.True(lazy.Succeeded);
        Assert.Null(lazy.Image);
        Assert.False(lazy.TryDecodeImage(out _));
        Assert.StartsWith("invalid image", lazy.ImageError, StringComparison.Ordinal);

        var eager = Get("/bad.png", options: DownloadOptions.DecodeImage);
        Assert.False(eager.Succeeded);
        Assert.StartsWith("invalid image", eager.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Completion_is_published_only_when_the_main_thread_drains()
    {
        server.Map("/t", LoopbackHttpServer.Text("x"));
        using var downloader = new Downloader(queue);
        var d = downloader.Start(server.Url("/t"));
        var clock = Stopwatch.StartNew();
        while (downloader.PendingCount > 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(2);
        // The background work is over at this point, yet the download must still look untouched:
        // not done, with no bytes, no text and nothing to decode. This keeps results from changing
        // in the middle of a frame.
        Assert.Equal(0, downloader.PendingCount);
        Assert.False(d.IsDone);
        Assert.Empty(d.Bytes);
        Assert.Equal("", d.Text);
        Assert.False(d.TryDecodeImage(out _));
        queue.Drain();
        Assert.True(d.IsDone);
        Assert.Equal("x", d.Text);
    }

    [Fact]
    public void Dispose_cancels_pending_requests()
    {
        server.Map("/stall", LoopbackHttpServer.StallAfterHeaders());
        var downloader = new Downloader(queue);
        var d = downloader.Start(server.Url("/stall"));
        var clock = Stopwatch.StartNew();
        while (server.RequestedPaths.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(2);
        // The loop above waits until the server has seen the request, so this cancels one in
        // flight rather than one not yet sent.
        downloader.Dispose();
        // The cancellation also arrives through the queue, so it has to be drained even after the
        // downloader is gone.
        Finish(d);
        Assert.Equal("cancelled", d.Error);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5));

        // Start on a disposed downloader does not throw; it returns a download that completes as
        // cancelled.
        var late = Finish(downloader.Start(server.Url("/stall")));
        Assert.Equal("cancelled", late.Error);
    }
}
