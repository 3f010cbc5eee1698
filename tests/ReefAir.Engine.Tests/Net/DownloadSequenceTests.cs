/*
 * Runs a component whose sequence yields a download, and checks in which frame it resumes and what
 * it then sees. Fetcher starts the request in its first frame and records its progress in fields,
 * which the test reads between frames while a loopback server answers.
 */
using System.Collections;
using System.Diagnostics;
using ReefAir.Engine.Net;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Net;

/// <summary>A step sequence that yields a download resumes between frames once the result is published.</summary>
public sealed class DownloadSequenceTests
{
    private sealed class Fetcher : Component
    {
        public Downloader? Downloader;
        public string Url = "";
        /// <summary>
        /// Stays at −1 until the step is reached; frame counts are never negative, so the test can
        /// wait on the sign.
        /// </summary>
        public long StartedInFrame = -1;
        public long ResumedInFrame = -1;
        public bool DoneWhenResumed;
        public string? Text;
        public string? Error;

        protected internal override void Start() => StartSequence(Fetch());

        private IEnumerator Fetch()
        {
            var d = Downloader!.Start(Url);
            StartedInFrame = Time.FrameCount;
            yield return d;
            ResumedInFrame = Time.FrameCount;
            DoneWhenResumed = d.IsDone;
            Text = d.Text;
            Error = d.Error;
        }
    }

    [Theory]
    [InlineData("/ok", null, "hello")]
    [InlineData("/missing", "404 Not Found", "")]
    public void Sequence_resumes_after_the_frame_that_drains_the_result(string path, string? error, string text)
    {
        using var server = new LoopbackHttpServer().Map("/ok", LoopbackHttpServer.Text("hello"));
        using var host = new TestHost();
        using var downloader = new Downloader(host.Host.MainThread, timeout: TimeSpan.FromSeconds(10));
        Fetcher fetcher = null!;
        host.Load(s => fetcher = s.CreateObject("fetcher").AddComponent<Fetcher>());
        // Must be set before the first frame, because Start runs then and uses the downloader at
        // once.
        fetcher.Downloader = downloader;
        fetcher.Url = server.Url(path);

        host.Frame();
        Assert.True(fetcher.StartedInFrame >= 0);
        Assert.Equal(-1, fetcher.ResumedInFrame);

        // Frames run fast while the request is in flight; the sequence must keep waiting until it is done.
        var clock = Stopwatch.StartNew();
        // The time limit only stops a hang; if it is reached, the checks below fail because
        // nothing was recorded. The path /missing is not mapped, so the server answers it with
        // 404.
        while (fetcher.ResumedInFrame < 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Frame();
            Thread.Sleep(1);
        }
        Assert.True(fetcher.DoneWhenResumed);
        Assert.True(fetcher.ResumedInFrame > fetcher.StartedInFrame);
        Assert.Equal(error, fetcher.Error);
        Assert.Equal(text, fetcher.Text);
    }
}
