using System.Collections;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Sequences;

namespace ReefAir.Game.CrossPromo;

public sealed partial class XPB_Manager
{
    /// <summary>
    /// The main selection: downloads and checks the feed once per run, groups its entries by screen, lets a
    /// screen's installed games back in when it would otherwise be empty (one re-run at most), chooses one
    /// game per screen by its rotation position and loads the chosen images. Ready at the end of a frame, so a
    /// display never sees a half-filled list.
    /// </summary>
    /// <param name="SkipInstalledCheck">Per screen (index screen − 1), whether its installed games count; null or empty on the first run.</param>
#pragma warning disable IDE1006 // the parameter keeps its given name
    private IEnumerator FetchMainBanners(List<bool>? SkipInstalledCheck)
#pragma warning restore IDE1006
    {
        var skip = SkipInstalledCheck ?? [];
        var isRerun = skip.Count > 0;
        if (MainRootNode is null)
        {
            var feed = new FetchedFeed();
            yield return FetchFeed(XPB_AdURL, "main", feed);
            if (feed.Entries is not { } entries) yield break;
            entries.Reverse();
            if (!BannerFeed.TryCheckScreenOrder(entries, out var problem))
            {
                Log.Write("Cross-promotion feed rejected (main): " + problem);
                yield break;
            }
            ReserveFileNames(entries);
            MainRootNode = entries;
        }

        var groupings = Group(MainRootNode, skip);
        var decision = new List<bool>(groupings.Count);
        var anyEmpty = false;
        foreach (var g in groupings)
        {
            var empty = g.SlotIDs.Count == 0;
            decision.Add(empty);
            anyEmpty |= empty;
            if (empty) Log.Write("All games in slot installed (Main) Screen ID: " + g.ScreenID);
        }
        // One re-run lets installed games back in. A screen still empty after it holds only this game itself,
        // and choosing again could never fill it: it keeps an empty position instead.
        if (anyEmpty && !isRerun)
        {
            StartSequence(FetchMainBanners(decision));
            yield break;
        }

        Select(MainRootNode, groupings, skip);

        for (var i = 0; i < Main_BannerImageURLs.Count; i++)
        {
            Main_BannerTextures.Add(Placeholder());
            if (Main_BannerImageURLs[i].Length == 0) continue;
            if (includedScreenIDs.Count > 0 && !includedScreenIDs.Contains(i + 1)) continue;
            var image = new ImageResult();
            yield return LoadBannerImage(Main_BannerImageURLs[i], backscreen: false, image);
            if (image.Texture is { } t) Main_BannerTextures[i] = t;
        }

        yield return Wait.EndOfFrame;
        Main_XPBReady = true;
        MainLastUpdated = Time.RealtimeSinceStartup;
        OnXPBComplete();
    }

    private bool IsEligible(FeedEntry e, List<bool> skip)
    {
        if (IsOwnGame(e)) return false;
        var s = e.Screen;
        var installedAllowed = skip.Count >= s && skip[s - 1];
        return installedAllowed || !IsInstalled(e);
    }

    /// <summary>One grouping per screen, in screen order (the feed's order was checked on download).</summary>
    private List<XPB_Grouping> Group(IReadOnlyList<FeedEntry> feed, List<bool> skip)
    {
        var groupings = new List<XPB_Grouping>();
        var lastScreen = 0;
        foreach (var e in feed)
        {
            var s = e.Screen;
            if (s != lastScreen) groupings.Add(new XPB_Grouping { ScreenID = s });
            if (IsEligible(e, skip)) groupings[s - 1].SlotIDs.Add(e.Slot.ToString());
            lastScreen = s;
        }
        return groupings;
    }

    /// <summary>
    /// Chooses one entry per screen: the stored position + 1, or 0 past the screen's eligible games, and stores
    /// the choice for the screens whose flag is set. Every screen gets a place, an empty one when it has no
    /// eligible game, so main position p always belongs to screen p.
    /// </summary>
    private void Select(IReadOnlyList<FeedEntry> feed, List<XPB_Grouping> groupings, List<bool> skip)
    {
        var urls = new string[groupings.Count];
        var images = new string[groupings.Count];
        Array.Fill(urls, "");
        Array.Fill(images, "");
        var chosen = new int[groupings.Count];
        var currentScreen = 0;
        var counter = 0;
        foreach (var e in feed)
        {
            if (!IsEligible(e, skip)) continue;
            var s = e.Screen;
            if (s == currentScreen)
            {
                counter++;
            }
            else
            {
                var key = SlotKeyPrefix + (s - 1);
                // A negative stored value (an edited or damaged store) would choose a position nothing matches.
                var stored = Math.Max(0, Settings.GetInt(key, 0));
                var n = groupings[s - 1].SlotIDs.Count;
                chosen[s - 1] = (long)stored + 1 < n ? stored + 1 : 0;
                if (IsAdStored(s)) Settings.SetInt(key, chosen[s - 1]);
                counter = 0;
                currentScreen = s;
            }
            if (counter == chosen[currentScreen - 1])
            {
                urls[s - 1] = e.AdUrl;
                images[s - 1] = e.ImgUrl;
            }
        }
        Main_BannerURLs.AddRange(urls);
        Main_BannerImageURLs.AddRange(images);
    }

    private bool IsAdStored(int screen) => screen switch
    {
        1 => isAd1,
        2 => isAd2,
        3 => isAd3,
        4 => isAd4,
        5 => isAd5,
        _ => false,
    };

    private static Texture Placeholder() => new("banner placeholder", 0, 0);
}
