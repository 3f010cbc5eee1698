using System.Collections;
using ReefAir.Engine;
using ReefAir.Engine.Input;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Net;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.SceneData;
using ReefAir.Engine.Storage;

namespace ReefAir.Game.CrossPromo;

/// <summary>
/// Promotes the maker's other games: downloads the banner feed, chooses one banner per screen of the feed (the
/// main list, rotating from one selection to the next) and a few in random order (the backscreen list), loads
/// their images through its cache, and offers the chosen store addresses and images by 1-based position.
/// The banner displays poll it; the periodic refresh and the G key make it choose again.
/// One per host (<see cref="Instance"/>); a newer one takes over.
/// </summary>
public sealed partial class XPB_Manager : Component
{
    /// <summary>Where the sample feed server listens by default; the real address is a setting of the scene or the command line.</summary>
    public const string DefaultFeedUrl = "http://127.0.0.1:8642/ad/1.json";

    public const int Backscreen_AdLimit = 3;

    private const string SlotKeyPrefix = "XPB_ADSlot_";

    public string BundleID = "com.Wildmoorplays.HarborSkyRunnerFlightTrainer2";

    /// <summary>1-based main positions whose images are loaded; empty loads all.</summary>
    public List<int> includedScreenIDs = [];

    public string XPB_AdURL = DefaultFeedUrl;

    public string XPB_AdURL_Backscreen = DefaultFeedUrl;

    /// <summary>Whether the rotation position of screen 1 … 5 is stored between runs.</summary>
    public bool isAd1, isAd2, isAd3, isAd4, isAd5;

    /// <summary>Longest wait for one download (feed or image), in seconds of real time, before it counts as failed.</summary>
    public float DownloadTimeLimit = 20f;

    public List<string> Main_BannerURLs = [];
    public List<string> Main_BannerImageURLs = [];
    public List<Texture> Main_BannerTextures = [];

    public List<string> Backscreen_BannerURLs = [];
    public List<string> Backscreen_BannerImageURLs = [];
    public List<Texture> Backscreen_BannerTextures = [];

    private readonly Random shuffle = new();
    private ISettingsStore? store;

    public bool Main_XPBReady { get; private set; }

    public bool Backscreen_XPBReady { get; private set; }

    public List<string> InstalledApps { get; set; } = [];

    /// <summary>Seconds since the app started when the main list last became ready.</summary>
    public float MainLastUpdated { get; private set; }

    public float BackscreenLastUpdated { get; private set; }

    /// <summary>Read by no operation; kept for the scene.</summary>
    public bool DebugLogging { get; }

    /// <summary>The main feed's entries in main order (screen 1 first), kept for the run once downloaded and checked.</summary>
    public IReadOnlyList<FeedEntry>? MainRootNode { get; private set; }

    /// <summary>The backscreen feed's entries in document order, kept for the run.</summary>
    public IReadOnlyList<FeedEntry>? BackscreenRootNode { get; private set; }

    /// <summary>The host's banner manager, or null when its scene has none.</summary>
    public static XPB_Manager? Instance(GameHost host) => CrossPromoInstances.Of(host).Manager;

    private ISettingsStore Settings => store ??= Host.Services.Find<ISettingsStore>() ?? new MemorySettingsStore();

    protected override void Awake() => CrossPromoInstances.Of(Host).Manager = this;

    protected override void Start()
    {
        if (Host.Services.Find<CrossPromoSettings>()?.FeedUrl is { Length: > 0 } feed)
        {
            XPB_AdURL = feed;
            XPB_AdURL_Backscreen = feed;
        }
        UpdateInstalledPackages();
        StartSequence(FetchMainBanners(null));
        StartSequence(FetchBackscreenBanners(false));
    }

    protected override void Update()
    {
        if (Host.Input.GetKeyDown(Key.G)) ResetMainBanners();
    }

    protected override void OnDestroy()
    {
        var instances = CrossPromoInstances.Of(Host);
        if (instances.Manager == this) instances.Manager = null;
    }

    /// <summary>The store address at 1-based <paramref name="bannerIndex"/>; the empty text outside the list.</summary>
    public string GetAdURL(int bannerIndex, bool isBackscreen)
    {
        Log.Write("BannerIndex>>>>>>>>>>>" + bannerIndex);
        var list = isBackscreen ? Backscreen_BannerURLs : Main_BannerURLs;
        return bannerIndex >= 1 && bannerIndex <= list.Count ? list[bannerIndex - 1] : "";
    }

    /// <summary>The image at 1-based <paramref name="bannerIndex"/> (a 0 × 0 placeholder where none was loaded); null outside the list.</summary>
    public Texture? GetAdTexture(int bannerIndex, bool isBackscreen)
    {
        Log.Write("GetAdTexture requested! bannerIndex:" + bannerIndex + ", isBackscreen:" + (isBackscreen ? "True" : "False"));
        Log.Write("COUNT IS>>>>>>>>>>>>>>" + Backscreen_BannerTextures.Count);
        var list = isBackscreen ? Backscreen_BannerTextures : Main_BannerTextures;
        return bannerIndex >= 1 && bannerIndex <= list.Count ? list[bannerIndex - 1] : null;
    }

    /// <summary>Chooses the main banners again (each screen whose position is stored moves on by one); only a ready list is chosen again.</summary>
    public void ResetMainBanners()
    {
        if (!Main_XPBReady) return;
        Main_XPBReady = false;
        Main_BannerURLs.Clear();
        Main_BannerImageURLs.Clear();
        Main_BannerTextures.Clear();
        StartSequence(FetchMainBanners(null));
    }

    /// <summary>Draws the backscreen banners again in a new random order; only a ready list is drawn again.</summary>
    public void ResetBackscreenBanners()
    {
        if (!Backscreen_XPBReady) return;
        Backscreen_XPBReady = false;
        Backscreen_BannerURLs.Clear();
        Backscreen_BannerImageURLs.Clear();
        Backscreen_BannerTextures.Clear();
        StartSequence(FetchBackscreenBanners(false));
    }

    /// <summary>Begins a download of <paramref name="URL"/> and lets it go once complete; nothing reads its result.</summary>
#pragma warning disable CA1054, IDE1006 // the parameter keeps its given name
    public void ProcessRequest(string URL) => StartSequence(Release(URL));
#pragma warning restore CA1054, IDE1006

    public void FncStartBody() { }

    private IEnumerator Release(string url)
    {
        var fetch = new Fetched();
        yield return Get(url, BannerFeed.MaxBytes, fetch);
    }

    private void UpdateInstalledPackages()
    {
        InstalledApps.Clear();
        var answers = new[] { JarLoader.GetPackageList(Host, "com.wildmoorplays."), JarLoader.GetPackageList(Host, "com.tarn4.") };
        if (answers.All(string.IsNullOrEmpty)) return;
        foreach (var raw in answers)
        {
            if (string.IsNullOrEmpty(raw)) continue;
            var answer = raw.Trim();
            if (answer.Length > 0) answer = answer[..^1];
            // A piece of white space would be "contained" in every address and make every game installed.
            var pieces = answer.Split(',').Select(p => p.Trim()).Where(p => p.Length > 0).ToList();
            if (pieces.Count == 0) Log.Write("Installed package array length was 0");
            else InstalledApps.AddRange(pieces);
        }
    }

    private bool IsOwnGame(FeedEntry e) => BundleID.Length > 0 && e.AdUrl.Contains(BundleID, StringComparison.Ordinal);

    private bool IsInstalled(FeedEntry e)
    {
        foreach (var app in InstalledApps)
            if (app.Length > 0 && e.AdUrl.Contains(app, StringComparison.Ordinal)) return true;
        return false;
    }

    private void OnXPBComplete()
    {
        if (Main_XPBReady && Backscreen_XPBReady && !CacheCleanedThisSession) CleanOldCacheData();
    }

    /// <summary>Diagnostic hook at each decision point; it keeps nothing.</summary>
#pragma warning disable IDE0060, CA1822, IDE1006 // a hook by design
    private void DebugLog(string Message) { }
#pragma warning restore IDE0060, CA1822, IDE1006

    /// <summary>What a download left: its bytes, or an error text (never both).</summary>
    private sealed class Fetched
    {
        public byte[] Bytes = [];
        public string Error = "";

        /// <summary>The picture the downloader decoded from <see cref="Bytes"/> on its workers, if they were one.</summary>
        public DecodedImage? Image;
    }

    /// <summary>A downloaded feed's checked entries, in document order; null when the download or the check failed.</summary>
    private sealed class FetchedFeed
    {
        public List<FeedEntry>? Entries;
    }

    /// <summary>
    /// Downloads and checks one feed. A download error ends quietly (the list simply stays empty); a feed that
    /// fails its checks is logged once with the reason.
    /// </summary>
    private IEnumerator FetchFeed(string url, string list, FetchedFeed into)
    {
        var fetch = new Fetched();
        yield return Get(url, BannerFeed.MaxBytes, fetch);
        if (fetch.Error.Length > 0)
        {
            DebugLog(list + " feed download failed: " + fetch.Error);
            yield break;
        }
        if (!BannerFeed.TryParse(fetch.Bytes, out var entries, out var problem))
        {
            Log.Write($"Cross-promotion feed rejected ({list}): {problem}");
            yield break;
        }
        into.Entries = entries;
    }

    /// <summary>
    /// Downloads a network address (never a local file: every address here comes from a feed or a setting)
    /// within <see cref="DownloadTimeLimit"/>; a failure of any kind (error text, a status other than 2xx, an empty
    /// or oversized body, the time limit) becomes an error text.
    /// </summary>
    private IEnumerator Get(string url, int maxBytes, Fetched into)
    {
        var downloader = Host.Services.Find<Downloader>();
        if (downloader is null)
        {
            into.Error = "no downloader";
            yield break;
        }
        var download = downloader.Start(url, DownloadOptions.NetworkOnly);
        var deadline = Time.RealtimeSinceStartup + DownloadTimeLimit;
        while (!download.IsDone && Time.RealtimeSinceStartup < deadline) yield return null;
        into.Error = !download.IsDone ? "timeout"
            : !string.IsNullOrEmpty(download.Error) ? download.Error
            : download.StatusCode is not (0 or (>= 200 and < 300)) ? $"status {download.StatusCode}"
            : download.Bytes.Length == 0 ? "empty response"
            : download.Bytes.Length > maxBytes ? "response too large"
            : "";
        if (into.Error.Length != 0) yield break;
        into.Bytes = download.Bytes;
        into.Image = download.Image;
    }
}
