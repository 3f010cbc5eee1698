using System.Diagnostics;
using System.Text.Json;
using ReefAir.Engine;
using ReefAir.Engine.Net;
using ReefAir.Engine.Storage;
using ReefAir.Engine.Testing;
using ReefAir.Game.CrossPromo;

namespace ReefAir.Game.Tests.CrossPromo;

/// <summary>
/// A headless host with everything the cross-promotion needs: a feed server on 127.0.0.1 whose routes each test
/// scripts, the downloader, a settings store, a persistent data folder of its own, a fake package bridge, a
/// store opener that records what it was asked to open, and a clock for the cache's file times.
/// </summary>
public sealed class CrossPromoRig : IDisposable
{
    public const string FeedPath = "/ad/1.json";

    private readonly TestHost test = new();

    /// <param name="withDataFolder">Whether the rig gives the game a data folder to cache in.</param>
    /// <param name="downloadTimeout">The downloader's own limit per request (real time).</param>
    public CrossPromoRig(bool withDataFolder = true, double downloadTimeout = 10)
    {
        Root = Path.Combine(Path.GetTempPath(), "reefair-xpromo-" + Guid.NewGuid().ToString("N"));
        Paths = withDataFolder ? DataPaths.UnderRoot(Root) : new DataPaths(Path.Combine(Root, "config"), "", Path.Combine(Root, "logs"));
        Paths.CreateFolders();
        Host.Services.Register(Paths);
        Host.Services.Register<ISettingsStore>(Settings);
        Host.Services.Register(new Downloader(Host.MainThread, timeout: TimeSpan.FromSeconds(downloadTimeout)));
        Host.Services.Register<IPlatformBridge>(Bridge);
        Host.Services.Register<IStoreOpener>(Opener);
        Host.Services.Register<TimeProvider>(Clock);
    }

    public LoopbackHttpServer Server { get; } = new();

    public GameHost Host => test.Host;

    public TestHost Test => test;

    public string Root { get; }

    public DataPaths Paths { get; }

    public string DataFolder => Paths.PersistentDataFolder;

    public MemorySettingsStore Settings { get; } = new();

    public FakePlatformBridge Bridge { get; } = new();

    public RecordingStoreOpener Opener { get; } = new();

    public FixedClock Clock { get; } = new(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));

    public string FeedUrl => Server.Url(FeedPath);

    public string ImageUrl(string name, string? query = null) => Server.Url("/img/" + name) + (query is null ? "" : "?" + query);

    /// <summary>Serves <paramref name="json"/> as the feed both lists read.</summary>
    public CrossPromoRig ServeFeed(string json)
    {
        Server.Map(FeedPath, LoopbackHttpServer.Text(json));
        return this;
    }

    /// <summary>Serves a small PNG of one colour under /img/<paramref name="name"/>.</summary>
    public CrossPromoRig ServeImage(string name, byte shade = 128, int width = 8, int height = 4)
    {
        Server.Map("/img/" + name, LoopbackHttpServer.Bytes(CrossPromoRig.SolidPng(width, height, shade, (byte)(255 - shade), 60), "image/png"));
        return this;
    }

    /// <summary>Serves an image for every entry of the feed.</summary>
    public CrossPromoRig ServeImages(params string[] names)
    {
        for (var i = 0; i < names.Length; i++) ServeImage(names[i], (byte)(20 + 40 * i));
        return this;
    }

    /// <summary>A PNG of one colour.</summary>
    public static byte[] SolidPng(int width, int height, byte r, byte g, byte b)
    {
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
        return TinyPng.Rgba(width, height, px);
    }

    public int RequestsFor(string path) => Server.RequestedPaths.Count(p => p == path);

    /// <summary>Loads a scene with one banner manager reading this server's feed; <paramref name="configure"/> runs before its creation callback.</summary>
    public XPB_Manager StartManager(Action<XPB_Manager>? configure = null, Action<Scene>? more = null)
    {
        XPB_Manager manager = null!;
        test.Load(scene =>
        {
            manager = scene.CreateObject("XPB").AddComponent<XPB_Manager>();
            manager.XPB_AdURL = FeedUrl;
            manager.XPB_AdURL_Backscreen = FeedUrl;
            manager.DownloadTimeLimit = 600f;
            configure?.Invoke(manager);
            more?.Invoke(scene);
        });
        return manager;
    }

    /// <summary>Runs frames (with a short real pause each, so downloads can finish) until <paramref name="condition"/> holds; false after 15 s.</summary>
    public bool Pump(Func<bool> condition, double seconds = 15, int sleepMilliseconds = 1)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            test.Frame();
            Thread.Sleep(sleepMilliseconds);
        }
        return true;
    }

    /// <summary>
    /// Like <see cref="Pump"/>, but with frames paced close to real time. Needed where game-time timers race
    /// real-time downloads: unpaced, 5 s of game time pass in about 0.3 s, and on a busy machine a banner
    /// download took longer than that, so a timed refresh found its list still loading.
    /// </summary>
    public bool PumpPaced(Func<bool> condition, double seconds = 30) => Pump(condition, seconds, sleepMilliseconds: 15);

    /// <summary>Runs frames until both lists are ready (or the main one, or the backscreen one alone).</summary>
    public void UntilReady(XPB_Manager m, bool main = true, bool backscreen = true) =>
        Assert.True(Pump(() => (!main || m.Main_XPBReady) && (!backscreen || m.Backscreen_XPBReady)),
            $"not ready: main {m.Main_XPBReady}, backscreen {m.Backscreen_XPBReady}");

    /// <summary>Runs frames for a while (real time), for checks that something does not happen.</summary>
    public void Idle(double seconds = 0.5) => Pump(() => false, seconds);

    /// <summary>A reset of the main list, waited for.</summary>
    public void ResetMain(XPB_Manager m)
    {
        m.ResetMainBanners();
        UntilReady(m, backscreen: false);
    }

    public void Dispose()
    {
        test.Dispose();
        Server.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A feed document with these slots, in document order, plus one container.</summary>
    public static string Feed(params FeedSlot[] slots) => JsonSerializer.Serialize(new
    {
        containers = new[] { new { slotid = "c1", updatetime = 1, active = true, description = "main" } },
        slots = slots.Select(s => new
        {
            slotid = s.SlotId,
            adurl = s.AdUrl,
            imgurl = s.ImgUrl,
            updatetime = "100",
            active = true,
            hd = "",
            x = 0,
            y = "0",
        }),
    });
}

public sealed record FeedSlot(string SlotId, string AdUrl, string ImgUrl);

public sealed class FakePlatformBridge : IPlatformBridge
{
    public bool Attaches { get; set; } = true;

    public List<string> Installed { get; } = [];

    /// <summary>When set, the package query answers this text instead of building one from <see cref="Installed"/>.</summary>
    public string? RawAnswer { get; set; }

    public List<string> Calls { get; } = [];

    public float ScreenDpi { get; set; } = 141.6f;

    public int AttachCurrentThread()
    {
        Calls.Add("attach");
        return Attaches ? 0 : -1;
    }

    public object? CurrentActivity() => "activity";

    public object? FindClass(string className) => className;

    public string? GetPackageList(object javaClass, object activity, string searchText)
    {
        Calls.Add($"GetPackageList({activity}, {searchText})");
        return RawAnswer ?? PackageListAnswer.Format(Installed, searchText);
    }

    public int GetDensity(object javaClass, object activity) => 420;

    public void DisplayToast(object javaClass, object activity, string text, int duration) => Calls.Add($"DisplayToast({activity}, {text}, {duration})");

    public void ForceEndToast(object javaClass) => Calls.Add("ForceEndToast()");
}

public sealed class RecordingStoreOpener : IStoreOpener
{
    public List<string> Opened { get; } = [];

    public bool Open(string address)
    {
        Opened.Add(address);
        return true;
    }
}

public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
