/*
 * Fetches a JSON feed of adverts and turns one of its slots into a texture on screen. The random
 * and by-reference requests only settle on an index and hand it to AdvertByIndex, which does the
 * image work. Each request first passes WaitForFeed, which starts GetString when the held feed is
 * out of date and then waits on m_ready. Loaded records the finished texture and raises the
 * received event; OnGUI draws that texture while m_show is set. A newly read feed replaces the
 * slots, the containers and the textures held by slot id.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Brindle.EnumsExtensions;
using QEV2;
using QEV2.Data;
using QEV2.Enums;
using ReefAir.Engine;
using ReefAir.Engine.Net;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Sequences;
using ReefAir.Game.CrossPromo;

/// <summary>
/// A self-contained advert client for the cross-promotion feed: requests the feed for one size and store (at
/// most once per <see cref="REFRESH_RATE"/> for the same size), keeps its containers and slots, loads one slot's
/// image and draws it in the top-left corner with the immediate-mode GUI, and reports through four events
/// (<see cref="Events"/>). One per host; it survives scene changes and a second one removes its own object.
/// </summary>
public sealed class XPB : Component
{
#pragma warning disable CA1707, IDE1006 // the constants and settings keep their given names
    public const float REFRESH_RATE = 1800f;

    /// <summary>The advert feed server's "/ad/" folder; the sample feed server's by default (see <see cref="m_baseUrl"/>).</summary>
    public const string BASE_URL = "http://127.0.0.1:8642/ad/";

    /// <summary>
    /// Its number is added to the size's number to form the feed number, so it takes part in every
    /// feed address.
    /// </summary>
    public Store m_platform = Store.None;
    public bool m_isHdStream;
    public bool m_showDebugButtons;
    /// <summary>
    /// Makes Awake set m_show and Start request a Square advert, so the advert appears without a
    /// call to ShowAd.
    /// </summary>
    public bool m_autoLoadAdvert;
    public float m_timeOutForRetrievingAdInfoInSecond;
    public float m_timeOutForRetrievingImageInSecond;
    /// <summary>
    /// On Android, null stops AdvertByIndex before it loads anything, while an empty string merely
    /// leaves out the self-skip test. m_iosAppId works the same way on iOS.
    /// </summary>
    public string? m_androidPackgeName;
    public string? m_iosAppId;

    /// <summary>The feed folder actually used: <see cref="BASE_URL"/> unless the scene names another server.</summary>
    public string m_baseUrl = BASE_URL;

    private const float MinimumTimeOut = 5f;
    private const float ButtonSize = 100f;

    /// <summary>
    /// False from the start of a request until the whole feed has been read; WaitForFeed polls it.
    /// </summary>
    private bool m_ready;
    /// <summary>
    /// Independent of m_advertLoaded: an advert is drawn when both are true, so showing may be
    /// asked for before loading ends.
    /// </summary>
    private bool m_show;
    private bool m_advertLoaded;
    /// <summary>
    /// Set after a feed is read in full, so if the first request fails this stays None and the next
    /// request for a real size asks again.
    /// </summary>
    private AdSize m_lastAdSizeRequested = AdSize.None;
    private float m_lastRequestTime = float.MinValue;
    /// <summary>
    /// Held apart from m_textures, so the current advert can still be drawn after a new feed has
    /// emptied that dictionary.
    /// </summary>
    private Texture? m_loadedAdTexture;
    private Slot? m_loadedAdInfo;
    private readonly List<Slot> m_slots = [];
    private readonly List<Container> m_containers = [];
    /// <summary>
    /// Decoded images by slot id, which let a slot be loaded again without a download until the
    /// next feed is read.
    /// </summary>
    private readonly Dictionary<string, Texture> m_textures = new(StringComparer.Ordinal);
#pragma warning restore CA1707, IDE1006

    /// <summary>
    /// Set in Awake for the client that registers itself; keeps a duplicate awaiting destruction
    /// from requesting an advert in Start.
    /// </summary>
    private bool isInstance;

    public Store Platform { get => m_platform; set => m_platform = value; }

    public float TimeOutForRetrievingAdInfoInSecond
    {
        get => m_timeOutForRetrievingAdInfoInSecond;
        // Raises short values to the minimum: 2 is stored as 5, while 8 stays 8.
        set => m_timeOutForRetrievingAdInfoInSecond = Math.Max(value, MinimumTimeOut);
    }

    public float TimeOutForRetrievingImageInSecond
    {
        get => m_timeOutForRetrievingImageInSecond;
        set => m_timeOutForRetrievingImageInSecond = Math.Max(value, MinimumTimeOut);
    }

    public string? AndroidPackageName { get => m_androidPackgeName; set => m_androidPackgeName = value; }

    public string? IOSAppId { get => m_iosAppId; set => m_iosAppId = value; }

    /// <summary>Where the game runs (from the host's <see cref="CrossPromoSettings"/>): decides which self-skip test applies.</summary>
    public DevicePlatform RuntimePlatform => Host.Services.Find<CrossPromoSettings>()?.Platform ?? DevicePlatform.Desktop;

    public Texture? LoadedAdTexture => m_loadedAdTexture;

    public Slot? LoadedAdInfo => m_loadedAdInfo;

    public IReadOnlyDictionary<string, Texture> AdTextures => m_textures;

    public IReadOnlyList<Slot> Slots => m_slots;

    public IReadOnlyList<Container> Containers => m_containers;

    /// <summary>The feed has been received and read.</summary>
    public bool FeedReady => m_ready;

    /// <summary>The loaded advert is to be drawn.</summary>
    public bool Showing => m_show;

    /// <summary>The host's advert client, or null.</summary>
    public static XPB? Instance(GameHost host) => CrossPromoInstances.Of(host).Client;

    /// <summary>The host's advert events; they exist before any client does, so a listener may subscribe first.</summary>
    public static XPBEvents Events(GameHost host) => CrossPromoInstances.Of(host).Events;

    protected override void Awake()
    {
        var instances = CrossPromoInstances.Of(Host);
        // The first client keeps its place; a later one destroys its own object and returns before
        // it touches the registration.
        if (instances.Client is { } other && other != this)
        {
            GameObject.Destroy();
            return;
        }
        isInstance = true;
        m_ready = false;
        m_advertLoaded = false;
        m_show = m_autoLoadAdvert;
        m_lastAdSizeRequested = AdSize.None;
        m_lastRequestTime = float.MinValue;
        Host.KeepAcrossLoads(GameObject);
        instances.Client = this;
    }

    protected override void Start()
    {
        if (isInstance && m_autoLoadAdvert) GetAdvert(AdSize.Square);
    }

    protected override void OnDestroy()
    {
        var instances = CrossPromoInstances.Of(Host);
        // A duplicate is destroyed too, so the registration is cleared only by the client that
        // holds it.
        if (instances.Client == this) instances.Client = null;
    }

    /// <summary>Loads a random advert (none while <see cref="m_platform"/> is <c>None</c>).</summary>
    public Sequence GetAdvert(AdSize adSize) => StartSequence(RandomAdvert(adSize));

    /// <summary>Loads the advert of slot <paramref name="index"/> (0-based, feed order).</summary>
    public Sequence GetAdvert(int index, AdSize adSize) => StartSequence(AdvertByIndex(index, adSize));

    /// <summary>Loads the advert of the slot whose id is <paramref name="advertReference"/>.</summary>
    public Sequence GetAdvert(string advertReference, AdSize adSize) => StartSequence(AdvertByReference(advertReference, adSize));

    /// <summary>
    /// Turns false again while another slot's image is being downloaded, and stays false if that
    /// load does not succeed.
    /// </summary>
    public bool IsReady() => m_advertLoaded;

    public bool IsReady(int index) => index >= 0 && index < m_slots.Count && m_textures.Count > index;

    public bool IsReady(string advertReference) => m_textures.ContainsKey(advertReference);

    /// <summary>
    /// Sets the flag and raises the event whether or not an advert is loaded; drawing begins once
    /// one is.
    /// </summary>
    public void ShowAd()
    {
        m_show = true;
        Events(Host).RaiseShown(this);
    }

    /// <summary>
    /// Keeps the texture, so a later ShowAd brings the same advert back without loading it again.
    /// </summary>
    public void HideAd()
    {
        m_show = false;
        Events(Host).RaiseHidden(this);
    }

    protected override void OnGUI()
    {
        var canvas = Host.Renderer.Canvas;
        // Draws the image at its own size, one canvas unit to a texel, from the top-left corner.
        if (m_advertLoaded && m_show && m_loadedAdTexture is { Width: > 0, Height: > 0 } t)
            canvas.DrawTexture(t, new RectF(0, 0, t.Width, t.Height), new RectF(0, 0, t.Width, t.Height), Color.White);
        if (!m_showDebugButtons) return;
        if (ImmediateButton.Draw(Host, new RectF(0, 50, ButtonSize, ButtonSize), "Show")) ShowAd();
        if (ImmediateButton.Draw(Host, new RectF(110, 50, ButtonSize, ButtonSize), "Hide")) HideAd();
        // Goes through the usual NeedUpdate test, so within the refresh interval it may pick
        // another slot from the held Banner feed without requesting a new one.
        if (ImmediateButton.Draw(Host, new RectF(220, 50, ButtonSize, ButtonSize), "Refresh")) GetAdvert(AdSize.Banner);
    }

    /// <summary>
    /// A feed is requested when none has been yet, when the last request is older than
    /// REFRESH_RATE, or when the size differs from the last one read. A Square request 60 seconds
    /// after a successful Square feed reuses it; a Banner request at that moment does not.
    /// </summary>
    private bool NeedUpdate(AdSize adSize) =>
        m_lastRequestTime == float.MinValue
        || Time.RealtimeSinceStartup - m_lastRequestTime > REFRESH_RATE
        || adSize != m_lastAdSizeRequested;

    private string GetUrl(FileExtension feedFormat, AdSize adSize, bool isHD) =>
        feedFormat == FileExtension.Xml ? FormXMLUrl(adSize, isHD) : FormJSONUrl(adSize, isHD);

    private string FormXMLUrl(AdSize adSize, bool isHD) => FeedNumberUrl(adSize) + EnumUtils.GetDescription(FileExtension.Xml) + (isHD ? "/True" : "");

    private string FormJSONUrl(AdSize adSize, bool isHD) => FeedNumberUrl(adSize) + EnumUtils.GetDescription(FileExtension.Json) + (isHD ? "/true" : "");

    /// <summary>
    /// Adds the two enum numbers: Square (4) with Itunes (1) gives feed 5, so the JSON address ends
    /// in "5.json", or "5.json/true" for HD.
    /// </summary>
    private string FeedNumberUrl(AdSize adSize) => m_baseUrl + ((int)adSize + (int)m_platform).ToString(CultureInfo.InvariantCulture);

    /// <summary>The feed address for a size, as requested (tests and tools read it).</summary>
    public string FeedUrl(AdSize adSize, bool isHD) => GetUrl(FileExtension.Json, adSize, isHD);

    /// <summary>
    /// Downloads and reads one feed. Every early exit after m_ready is cleared leaves it false, so
    /// waiting sequences go on only after a complete read.
    /// </summary>
    private IEnumerator GetString(FileExtension feedFormat, AdSize adSize, bool isHD)
    {
        if (adSize == AdSize.None) yield break;
        m_ready = false;
        var download = Host.Services.Find<Downloader>()?.Start(GetUrl(feedFormat, adSize, isHD), DownloadOptions.NetworkOnly);
        // Starts both the time-out below and the refresh interval that NeedUpdate measures, even
        // when there is no downloader.
        m_lastRequestTime = Time.RealtimeSinceStartup;
        if (download is null) yield break;
        while (!download.IsDone && Time.RealtimeSinceStartup - m_lastRequestTime < m_timeOutForRetrievingAdInfoInSecond) yield return null;
        if (!download.Succeeded || download.Bytes.Length > BannerFeed.MaxBytes) yield break;
        JsonDocument document;
        try
        {
            // JSON nested deeper than 16 levels throws JsonException as malformed text does; the
            // lists have not been touched yet, so they keep their earlier contents.
            document = JsonDocument.Parse(download.Bytes, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            yield break;
        }
        using (document)
        {
            // TryGetProperty throws on anything but an object, so the root's kind is checked
            // before the lists are read.
            if (document.RootElement.ValueKind != JsonValueKind.Object) yield break;
            // Images are dropped along with the slots, since the new feed may give a known slot id
            // another picture.
            m_textures.Clear();
            m_slots.Clear();
            m_containers.Clear();
            if (!PopulateContainerList(document.RootElement) || !PopulateSlotList(document.RootElement)) yield break;
        }
        m_ready = true;
        m_lastAdSizeRequested = adSize;
    }

    /// <summary>
    /// Rejects the feed at the first element with a missing or unreadable value; an empty array is
    /// accepted.
    /// </summary>
    private bool PopulateContainerList(JsonElement jsonDictionary)
    {
        if (!TryArray(jsonDictionary, "containers", out var list)) return false;
        foreach (var e in list.EnumerateArray())
        {
            if (!TryText(e, "slotid", out var slotId) || !TryInt(e, "updatetime", out var updateTime)
                || !TryBool(e, "active", out var active) || !TryText(e, "description", out var description))
                return false;
            m_containers.Add(new Container(slotId, updateTime, active, description));
        }
        return true;
    }

    private bool PopulateSlotList(JsonElement jsonDictionary)
    {
        if (!TryArray(jsonDictionary, "slots", out var list)) return false;
        foreach (var e in list.EnumerateArray())
        {
            if (!TryText(e, "slotid", out var slotId) || !TryInt(e, "updatetime", out var updateTime)
                || !TryBool(e, "active", out var active) || !TryText(e, "adurl", out var adUrl)
                || !TryText(e, "imgurl", out var imgUrl) || !TryText(e, "hd", out var hd)
                || !TryInt(e, "x", out var x) || !TryInt(e, "y", out var y))
                return false;
            m_slots.Add(new Slot(slotId, updateTime, active, adUrl, imgUrl, hd, x, y));
        }
        return true;
    }

    /// <summary>Waits for a feed of <paramref name="adSize"/>, requesting one when needed; a failed request leaves it waiting until a later one succeeds.</summary>
    private IEnumerator WaitForFeed(AdSize adSize)
    {
        // Started as a sequence of its own; this one only watches m_ready, so several waiting
        // requests can be released by the same feed.
        if (NeedUpdate(adSize)) StartSequence(GetString(FileExtension.Json, adSize, m_isHdStream));
        while (!m_ready) yield return null;
    }

    private IEnumerator RandomAdvert(AdSize adSize)
    {
        if (m_platform == Store.None) yield break;
        yield return WaitForFeed(adSize);
        // Next leaves out its upper bound, so 3 slots give 0 to 2. With no slots, index 0 is
        // passed on and AdvertByIndex's range check ends the request.
        var index = m_slots.Count == 0 ? 0 : new Random(Environment.TickCount).Next(0, m_slots.Count);
        // Begins a separate sequence, so the end of this one does not mean that the image is
        // loaded; the received event tells that.
        GetAdvert(index, adSize);
    }

    private IEnumerator AdvertByReference(string advertReference, AdSize adSize)
    {
        yield return WaitForFeed(adSize);
        // The id must match exactly, including case; an unknown one ends the request without an
        // event.
        var index = m_slots.FindIndex(s => s.SlotId == advertReference);
        if (index >= 0) GetAdvert(index, adSize);
    }

    private IEnumerator AdvertByIndex(int index, AdSize adSize)
    {
        yield return WaitForFeed(adSize);
        if (index < 0 || index >= m_slots.Count) yield break;

        // Desktop gives an empty id, which passes the null test and skips the self test below.
        var self = RuntimePlatform switch
        {
            DevicePlatform.Android => m_androidPackgeName,
            DevicePlatform.IOS => m_iosAppId,
            _ => "",
        };
        if (self is null) yield break; // the self-skip test cannot be made
        // The replacement is the first slot in feed order that is not this game, wherever the
        // requested one stood: if slot 2 is the game itself and slot 0 is not, slot 0 is taken.
        // When every slot is the game itself, FindIndex returns -1 and the failure event is
        // raised.
        if (self.Length > 0 && IsSelf(m_slots[index], self))
            index = m_slots.FindIndex(s => !IsSelf(s, self));
        if (index == -1)
        {
            m_advertLoaded = false;
            Events(Host).RaiseFailedToLoad(this);
            yield break;
        }

        var slot = m_slots[index];
        if (m_textures.TryGetValue(slot.SlotId, out var held))
        {
            // A held image still goes through Loaded, so listeners get the received event for it
            // as well.
            Loaded(slot, held);
            yield break;
        }

        // Stops OnGUI from drawing the previous advert while the new image is on its way.
        m_advertLoaded = false;
        var download = Host.Services.Find<Downloader>()?.Start(slot.ImgUrl, DownloadOptions.NetworkOnly);
        if (download is null) yield break;
        var began = Time.RealtimeSinceStartup;
        while (!download.IsDone && Time.RealtimeSinceStartup - began < m_timeOutForRetrievingImageInSecond) yield return null;
        if (!download.Succeeded) yield break;
        // The bytes and image are read here, so the worker task uses these locals and not the
        // download object.
        var bytes = download.Bytes;
        var fromDownloader = download.Image;
        // Checking and decoding run on a worker thread to keep the work out of the frame; a
        // refused image becomes null.
        var decode = Task.Run(() => BannerImage.TryAccept(bytes, fromDownloader, out var image, out _) ? image : null);
        // Waiting for completion first means that reading Result below does not block the frame.
        yield return Wait.Until(() => decode.IsCompleted);
        if (decode.Result is not { } decoded) yield break;
        var texture = new Texture(slot.SlotId, decoded.Width, decoded.Height, decoded.Pixels);
        // Another sequence may have stored the same slot meanwhile; TryAdd then keeps the earlier
        // entry where Add would throw.
        m_textures.TryAdd(slot.SlotId, texture);
        Loaded(slot, texture);
    }

    /// <summary>
    /// Looks for the id anywhere in the store address, ignoring case, since the address holds more
    /// than the id.
    /// </summary>
    private static bool IsSelf(Slot slot, string self) => slot.AdUrl.ToLowerInvariant().Contains(self.ToLowerInvariant(), StringComparison.Ordinal);

    private void Loaded(Slot slot, Texture image)
    {
        // The state is set before the event is raised, so a listener already sees IsReady,
        // LoadedAdTexture and LoadedAdInfo for this advert.
        m_advertLoaded = true;
        m_loadedAdTexture = image;
        m_loadedAdInfo = slot;
        Events(Host).RaiseReceived(this, new QEV2.Events.EventAdArgs(slot, image));
    }

    /// <summary>
    /// Also fails for an array longer than BannerFeed.MaxSlots, which makes the caller reject the
    /// feed rather than cut it short.
    /// </summary>
    private static bool TryArray(JsonElement root, string key, out JsonElement array) =>
        root.TryGetProperty(key, out array) && array.ValueKind == JsonValueKind.Array && array.GetArrayLength() <= BannerFeed.MaxSlots;

    /// <summary>
    /// Accepts numbers and booleans as their raw JSON text, so 12 reads as "12"; null, arrays,
    /// objects and over-long text fail.
    /// </summary>
    private static bool TryText(JsonElement e, string key, out string text)
    {
        text = "";
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v)) return false;
        switch (v.ValueKind)
        {
            case JsonValueKind.String: text = v.GetString() ?? ""; break;
            case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False: text = v.GetRawText(); break;
            default: return false;
        }
        return text.Length <= BannerFeed.MaxValueLength;
    }

    /// <summary>
    /// Goes through TryText, so both 12 and "12" give 12 and "-5" gives -5, while 1.5, 1e3 and
    /// values beyond the int range fail.
    /// </summary>
    private static bool TryInt(JsonElement e, string key, out int value)
    {
        value = 0;
        return TryText(e, key, out var text) && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// Stricter than TryInt: only the JSON literals true and false count, and the string "true" is
    /// refused.
    /// </summary>
    private static bool TryBool(JsonElement e, string key, out bool value)
    {
        value = false;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v)) return false;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        value = v.GetBoolean();
        return true;
    }
}
