using System.Diagnostics;
using ReefAir.Engine.Net;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Net;

/// <summary>
/// Images arrive decoded, inside the request's time limit, and the frame loop never waits for a decoder:
/// a hostile file ends its own download with an error text while frames keep running and later images
/// still decode.
/// </summary>
public sealed class ImageDownloadTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    // A frame that takes this long has waited for something; frames here do almost nothing. A frame that waits
    // for one of these decodes waits seconds (the 3,000-scan JPEG alone takes over 30 s), while a machine busy
    // with parallel builds was seen to stretch an idle frame to 220 ms: 1 s tells the two apart.
    private static readonly TimeSpan StalledFrame = TimeSpan.FromSeconds(1);

    private readonly LoopbackHttpServer server = new();
    private readonly TestHost host = new();
    private readonly Poller poller;

    public ImageDownloadTests()
    {
        server.Map("/good.png", LoopbackHttpServer.Bytes(TinyPng.Rgba(2, 2, DecodedImageTests.Pixels), "image/png"));
        Poller? p = null;
        host.Load(s => p = s.CreateObject("banner").AddComponent<Poller>());
        poller = p!;
    }

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    /// <summary>Asks every frame for its downloads' images, the way a banner display would.</summary>
    private sealed class Poller : Component
    {
        public readonly List<Download> Downloads = [];

        protected internal override void Update()
        {
            foreach (var d in Downloads) _ = d.Image;
        }
    }

    /// <summary>Runs frames until every download is done; returns the longest frame.</summary>
    private TimeSpan RunUntilDone(params Download[] downloads)
    {
        poller.Downloads.AddRange(downloads);
        return RunUntil(() => downloads.All(d => d.IsDone));
    }

    public static TheoryData<string, byte[]> HostileImages() => new()
    {
        { "six-byte JPEG", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10] },
        { "truncated PNG", TinyPng.Rgba(64, 64, ImageStructureTests.Gradient(64, 64))[..^100] },
        { "JPEG of 3,000 scans", TinyJpeg.Progressive(2048, 2048, acScans: 2999) },
        { "BMP", [(byte)'B', (byte)'M', .. new byte[52]] },
    };

    [Theory]
    [MemberData(nameof(HostileImages))]
    public void A_hostile_image_ends_its_download_with_an_error_while_frames_run(string why, byte[] file)
    {
        server.Map("/hostile", LoopbackHttpServer.Bytes(file, "image/jpeg"));
        using var downloader = new Downloader(host.Host.MainThread, timeout: Limit);

        var clock = Stopwatch.StartNew();
        var eager = downloader.Start(server.Url("/hostile"), DownloadOptions.DecodeImage);
        var lazy = downloader.Start(server.Url("/hostile"));
        var longest = RunUntilDone(eager, lazy);

        Assert.True(clock.Elapsed < Limit, $"{why}: took {clock.Elapsed}");
        Assert.True(longest < StalledFrame, $"{why}: a frame took {longest}");
        Assert.StartsWith("invalid image", eager.Error, StringComparison.Ordinal);
        Assert.Null(eager.Image);
        Assert.True(lazy.Succeeded, why);
        Assert.Equal(file, lazy.Bytes);
        Assert.Null(lazy.Image);
        Assert.StartsWith("invalid image", lazy.ImageError, StringComparison.Ordinal);

        var later = downloader.Start(server.Url("/good.png"), DownloadOptions.DecodeImage);
        RunUntilDone(later);
        Assert.True(later.Succeeded, later.Error);
        Assert.Equal(DecodedImageTests.Pixels, later.Image!.Pixels);
    }

    [Fact]
    public void A_decode_that_outlives_the_limit_times_out_and_never_holds_up_a_frame()
    {
        using var release = new ManualResetEventSlim();
        var stuck = 0;
        var decoder = new ImageDecodeQueue(2, (byte[] data, out DecodedImage? image, out string error) =>
        {
            // The first two decodes hang like a decoder caught in a hostile file; later ones work.
            if (Interlocked.Increment(ref stuck) <= 2) release.Wait(TimeSpan.FromSeconds(30));
            return DecodedImage.TryDecode(data, out image, out error);
        });
        using var downloader = new Downloader(host.Host.MainThread, null, TimeSpan.FromSeconds(2), Downloader.DefaultMaxResponseBytes, decoder);

        // One at a time, so that both decoder threads are held before the third request comes.
        var eager = downloader.Start(server.Url("/good.png"), DownloadOptions.DecodeImage);
        var longest = RunUntil(() => decoder.Running == 1);
        var lazy = downloader.Start(server.Url("/good.png"));
        longest = Max(longest, RunUntil(() => decoder.Running == 2));
        var queued = downloader.Start(server.Url("/good.png"), DownloadOptions.DecodeImage);
        longest = Max(longest, RunUntilDone(eager, lazy, queued));

        Assert.True(longest < StalledFrame, $"a frame took {longest}");
        Assert.Equal("timeout", eager.Error);
        Assert.True(lazy.Succeeded, lazy.Error);
        Assert.Null(lazy.Image);
        Assert.Equal("timeout", lazy.ImageError);
        // Both decoder threads are still stuck: the third request timed out waiting, never decoded.
        Assert.Equal("timeout", queued.Error);
        Assert.Equal(2, decoder.Running);
        Assert.Equal(2, Volatile.Read(ref stuck));

        release.Set();
        RunUntil(() => decoder.Running == 0);
        var later = downloader.Start(server.Url("/good.png"), DownloadOptions.DecodeImage);
        RunUntilDone(later);
        Assert.True(later.Succeeded, later.Error);
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    /// <summary>Runs frames until <paramref name="condition"/> holds; returns the longest frame.</summary>
    private TimeSpan RunUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        var longest = TimeSpan.Zero;
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the condition never held");
            var frame = Stopwatch.StartNew();
            host.Frame();
            longest = Max(longest, frame.Elapsed);
            Thread.Sleep(2);
        }
        return longest;
    }
}
