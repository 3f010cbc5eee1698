using System.Collections;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Sequences;

namespace ReefAir.Game.CrossPromo;

public sealed partial class XPB_Manager
{
    /// <summary>
    /// The backscreen selection: every game of the feed once (by its store identifier), installed ones left out
    /// unless that leaves fewer than <see cref="Backscreen_AdLimit"/>, in a new random order each time; the
    /// images of the first <see cref="Backscreen_AdLimit"/> are loaded. With fewer games than that the list
    /// never becomes ready.
    /// </summary>
#pragma warning disable IDE1006 // the parameter keeps its given name
    private IEnumerator FetchBackscreenBanners(bool SkipInstalledCheck)
#pragma warning restore IDE1006
    {
        if (BackscreenRootNode is null)
        {
            var feed = new FetchedFeed();
            yield return FetchFeed(XPB_AdURL_Backscreen, "backscreen", feed);
            if (feed.Entries is not { } entries) yield break;
            ReserveFileNames(entries);
            BackscreenRootNode = entries;
        }

        foreach (var e in BackscreenRootNode)
        {
            Log.Write(e.Screen.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (!SkipInstalledCheck && IsInstalled(e)) continue;
            if (IsListedOnBackscreen(e.AdUrl)) continue;
            Backscreen_BannerURLs.Add(e.AdUrl);
            Backscreen_BannerImageURLs.Add(e.ImgUrl);
        }
        if (!SkipInstalledCheck && Backscreen_BannerURLs.Count < Backscreen_AdLimit)
        {
            StartSequence(FetchBackscreenBanners(true));
            yield break;
        }

        for (var k = 0; k < Backscreen_BannerURLs.Count; k++)
        {
            var r = shuffle.Next(k, Backscreen_BannerURLs.Count);
            (Backscreen_BannerURLs[k], Backscreen_BannerURLs[r]) = (Backscreen_BannerURLs[r], Backscreen_BannerURLs[k]);
            (Backscreen_BannerImageURLs[k], Backscreen_BannerImageURLs[r]) = (Backscreen_BannerImageURLs[r], Backscreen_BannerImageURLs[k]);
        }

        for (var i = 0; i < Backscreen_AdLimit; i++)
        {
            if (i >= Backscreen_BannerImageURLs.Count) yield break;
            var image = new ImageResult();
            yield return LoadBannerImage(Backscreen_BannerImageURLs[i], backscreen: true, image);
            Backscreen_BannerTextures.Add(image.Texture ?? Placeholder());
            Log.Write("test>>>>>>" + Backscreen_BannerTextures.Count);
        }

        yield return Wait.EndOfFrame;
        Backscreen_XPBReady = true;
        BackscreenLastUpdated = Time.RealtimeSinceStartup;
        OnXPBComplete();
    }

    /// <summary>
    /// Whether a game is already on the list: the same address, or an address containing the store identifier
    /// of a listed one (the text between its first and second "="). An empty identifier (an address ending in
    /// "=") is contained in every address and would shut out every later game, so it matches nothing.
    /// </summary>
    private bool IsListedOnBackscreen(string adUrl)
    {
        foreach (var u in Backscreen_BannerURLs)
        {
            if (u == adUrl) return true;
            var id = StoreIdentifier(u);
            if (id.Length > 0 && adUrl.Contains(id, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>The text between the first and the second "=" (or the end); empty when there is no "=".</summary>
    internal static string StoreIdentifier(string adUrl)
    {
        var first = adUrl.IndexOf('=', StringComparison.Ordinal);
        if (first < 0) return "";
        var second = adUrl.IndexOf('=', first + 1);
        return second < 0 ? adUrl[(first + 1)..] : adUrl[(first + 1)..second];
    }
}
