/*
 * Pins down how banner images are named, stored on disk, shared in memory, refused and swept. The
 * naming tests call BannerCacheName directly; the others put files into the rig's data folder or
 * script server answers, run an XPB_Manager over them, and judge by request counts, files and
 * their times, and the manager's CachedTextures and CachedURLs. Feed, images and old files must be
 * in place before the manager starts, because it begins to look for them as frames run. Image
 * widths serve as markers: they tell which source a texture came from, and width 0 means that no
 * image was loaded.
 */
using ReefAir.Engine.Testing;
using ReefAir.Game.CrossPromo;

namespace ReefAir.Game.Tests.CrossPromo;

public sealed class BannerCacheTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so cached files, request counts and the
    /// remembered failures of one case do not reach the next.
    /// </summary>
    private readonly CrossPromoRig rig = new();

    public void Dispose() => rig.Dispose();

    private string FileOf(string name) => Path.Combine(rig.DataFolder, name);

    /// <summary>A main list of one screen showing <paramref name="imageUrl"/>; the backscreen reads a dead address.</summary>
    private XPB_Manager ShowOne(string imageUrl)
    {
        rig.ServeFeed(CrossPromoRig.Feed(new FeedSlot("s1a", Games.Store("a"), imageUrl)));
        // The backscreen must not load the same image as well, or the request counts would no
        // longer describe the main list alone.
        var m = rig.StartManager(x => x.XPB_AdURL_Backscreen = "http://127.0.0.1:1/none.json");
        rig.UntilReady(m, backscreen: false);
        return m;
    }

    /// <summary>
    /// The number after the first "?" becomes the stamp and goes between stem and extension:
    /// "banner7.png?42" gives "banner7_42.png". Text that is no whole number, such as "v=3", or one
    /// too large for an int, such as 99999999999, counts as 0. Only the last dot starts the
    /// extension, so "v1.2.banner.jpg" keeps its inner dots.
    /// </summary>
    [Theory]
    [InlineData("http://h/img/banner7.png?42", "banner7_42.png", 42)]
    [InlineData("http://h/img/banner7.png", "banner7_0.png", 0)]
    [InlineData("http://h/img/banner7.png?v=3", "banner7_0.png", 0)]
    [InlineData("http://h/img/banner7.png?-5", "banner7_-5.png", -5)]
    [InlineData("http://h/img/banner7.png?99999999999", "banner7_0.png", 0)]
    [InlineData("http://h/img/banner?3", "banner_3", 3)]
    [InlineData("http://h/img/v1.2.banner.jpg?3?4", "v1.2.banner_3.jpg", 3)]
    public void Well_formed_addresses_keep_the_readable_name(string url, string expected, int stamp)
    {
        var (key, t) = BannerCacheName.Split(url);
        Assert.Equal(stamp, t);
        // The key is what the memory cache is looked up by, so it must stay the same when the
        // stamp changes.
        Assert.DoesNotContain('?', key);
        var name = BannerCacheName.ReadableName(key, t);
        Assert.Equal(expected, name);
        Assert.True(BannerCacheName.IsCacheFileName(name!));
    }

    /// <summary>
    /// Names that a file system could read as something other than a plain file in the folder:
    /// parent steps, path separators, drive colons, Windows device names (reserved with an
    /// extension too), leading, doubled or trailing dots, an overlong name, an empty one, and
    /// characters outside a plain set.
    /// </summary>
    public static TheoryData<string> HostileAddresses() => new()
    {
        "http://h/..",
        "http://h/img/..",
        "http://h/x\\..\\..\\evil.png",
        "http://h/C:evil.png",
        "http://h/CON.png",
        "http://h/com1.tar.gz",
        "http://h/nul",
        "http://h/.hidden",
        "http://h/a..png",
        "http://h/trailing.",
        "http://h/" + new string('a', 300) + ".png",
        "http://h/with space.png",
        "http://h/%2e%2e%2fetc%2fpasswd",
        "http://h/ümlaut.png",
        "http://h/",
        "http://h/a:b.png",
        "http://h/a|b.png",
        "http://h/a\u0000b.png",
    };

    [Theory]
    [MemberData(nameof(HostileAddresses))]
    public void An_address_that_cannot_give_a_safe_name_gets_a_hashed_one_inside_the_folder(string key)
    {
        // Null is the sign that no readable name can be made and that the hashed name has to be
        // used.
        Assert.Null(BannerCacheName.ReadableName(key, 1));
        var name = BannerCacheName.HashedName(key, 1);
        // GetFileName cuts everything up to the last separator, so an unchanged result means that
        // the name holds no folder part.
        Assert.Equal(Path.GetFileName(name), name);
        Assert.DoesNotContain("..", name, StringComparison.Ordinal);
        Assert.True(name.Length <= BannerCacheName.MaxLength);
        // Fixed prefix, 32 hex digits, the stamp and at most ten extension characters: with stamp
        // 1 that is no more than 4 + 32 + 2 + 11 = 49 characters, however long the address is.
        Assert.Matches("^xpb-[0-9a-f]{32}_1(\\.[a-z0-9]{1,10})?$", name);
        Assert.True(BannerCacheName.IsCacheFileName(name));
        // One more character in the key must change the name, otherwise different images would
        // overwrite each other's file.
        Assert.NotEqual(BannerCacheName.HashedName(key + "x", 1), name);
    }

    [Fact]
    public void The_first_show_writes_the_file_and_later_selections_take_the_image_from_memory()
    {
        rig.ServeImage("a.png");
        var m = ShowOne(rig.ImageUrl("a.png", "42"));
        var file = FileOf("a_42.png");
        Assert.True(File.Exists(file));
        Assert.Equal(8, m.Main_BannerTextures[0].Width);
        var old = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
        // Reading a cached file from disk refreshes its time, so a time that is still this old one
        // after three resets proves that the image came from memory.
        File.SetLastWriteTimeUtc(file, old);
        for (var i = 0; i < 3; i++) rig.ResetMain(m);
        Assert.Equal(old, File.GetLastWriteTimeUtc(file));
        Assert.Equal(1, rig.RequestsFor("/img/a.png"));
        // Memory is keyed by the address without "?42"; the stamp is kept beside it in CachedURLs,
        // which is how a newer version of the same image can be told apart.
        Assert.Same(m.CachedTextures[rig.ImageUrl("a.png")], m.Main_BannerTextures[0]);
        Assert.Equal(42, m.CachedURLs[rig.ImageUrl("a.png")]);
        Assert.Empty(Directory.GetFiles(rig.DataFolder, "*" + BannerCacheName.PartialSuffix));
    }

    [Fact]
    public void Both_lists_asking_for_the_same_images_at_once_download_each_once()
    {
        Games.Serve(rig, ["a"], ["b"], ["c"]);
        var m = rig.StartManager();
        rig.UntilReady(m);
        foreach (var g in new[] { "a", "b", "c" })
        {
            // Both lists need all three images at about the same time. One request per image means
            // that the second asker waits for or reuses the first one's download.
            Assert.Equal(1, rig.RequestsFor($"/img/{g}.png"));
            var texture = m.CachedTextures[rig.ImageUrl(g + ".png")];
            Assert.Contains(texture, m.Main_BannerTextures);
            Assert.Contains(texture, m.Backscreen_BannerTextures);
        }
    }

    [Fact]
    public void A_file_of_an_earlier_run_is_read_from_disk_and_its_time_refreshed()
    {
        // The server has no route for a.png, so width 5 can only come from this file. Its name has
        // to be exactly the one made from "a.png?7".
        File.WriteAllBytes(FileOf("a_7.png"), CrossPromoRig.SolidPng(5, 3, 1, 2, 3));
        File.SetLastWriteTimeUtc(FileOf("a_7.png"), rig.Clock.Now.UtcDateTime.AddDays(-20));
        var m = ShowOne(rig.ImageUrl("a.png", "7"));
        Assert.Equal(5, m.Main_BannerTextures[0].Width);
        Assert.Equal(0, rig.RequestsFor("/img/a.png"));
        // The time comes from the rig's fixed clock, not from the system. This refresh keeps an
        // image that is still in use from reaching the sweep's age limit.
        Assert.Equal(rig.Clock.Now.UtcDateTime, File.GetLastWriteTimeUtc(FileOf("a_7.png")));
    }

    [Fact]
    public void The_same_image_with_a_new_time_stamp_is_downloaded_again_and_replaces_the_memory_entry()
    {
        rig.ServeImage("a.png");
        rig.ServeFeed(CrossPromoRig.Feed(
            new FeedSlot("s2a", Games.Store("b"), rig.ImageUrl("a.png", "2")),
            new FeedSlot("s1a", Games.Store("a"), rig.ImageUrl("a.png", "1"))));
        var m = rig.StartManager(x => x.XPB_AdURL_Backscreen = "http://127.0.0.1:1/none.json");
        rig.UntilReady(m, backscreen: false);
        Assert.NotSame(m.Main_BannerTextures[0], m.Main_BannerTextures[1]);
        // Both stamps share one memory key, so the entry holds the version loaded for the second
        // screen, while the first screen keeps the texture it already has.
        Assert.Same(m.Main_BannerTextures[1], m.CachedTextures[rig.ImageUrl("a.png")]);
        Assert.Equal(2, m.CachedURLs[rig.ImageUrl("a.png")]);
        Assert.Equal(2, rig.RequestsFor("/img/a.png"));
        // On disk the stamp is part of the name, so the older version is not overwritten.
        Assert.True(File.Exists(FileOf("a_1.png")));
        Assert.True(File.Exists(FileOf("a_2.png")));
    }

    [Fact]
    public void A_damaged_local_file_is_deleted_downloaded_again_and_written_under_the_same_name()
    {
        rig.ServeImage("a.png", width: 6);
        File.WriteAllBytes(FileOf("a_3.png"), "not a picture"u8.ToArray());
        var m = ShowOne(rig.ImageUrl("a.png", "3"));
        Assert.Equal(6, m.Main_BannerTextures[0].Width);
        Assert.Equal(1, rig.RequestsFor("/img/a.png"));
        // Decoding the file again shows that the good download replaced the damaged bytes; a
        // correct texture alone would not prove that.
        Assert.True(BannerImage.TryDecode(File.ReadAllBytes(FileOf("a_3.png")), out var image, out _));
        Assert.Equal(6, image.Width);
    }

    /// <summary>
    /// Each value picks a server answer in the switch below. TooManyBytes is served by the default
    /// arm, so a new value without an arm of its own would silently test that case again.
    /// </summary>
    public enum BadImage { NotFound, ServerError, Html, Empty, Stalls, HugeHeader, TooManyBytes }

    [Theory]
    [InlineData(BadImage.NotFound)]
    [InlineData(BadImage.ServerError)]
    [InlineData(BadImage.Html)]
    [InlineData(BadImage.Empty)]
    [InlineData(BadImage.Stalls)]
    [InlineData(BadImage.HugeHeader)]
    [InlineData(BadImage.TooManyBytes)]
    public void A_failed_download_writes_no_file_caches_nothing_and_is_not_retried_at_each_refresh(BadImage bad)
    {
        // Hides the field with a rig whose downloader gives up after 1.5 s of real time, so the
        // stalled case ends well within the 15 s that UntilReady allows.
        using var rig = new CrossPromoRig(downloadTimeout: 1.5);
        // HugeHeader claims 40000 × 40000 pixels, about 6.4 GB at four bytes each, in a tiny file,
        // so it has to be refused before any pixel memory is reserved. TooManyBytes goes just ten
        // bytes over the limit.
        rig.Server.Map("/img/a.png", bad switch
        {
            BadImage.NotFound => LoopbackHttpServer.Text("no", 404, "Not Found"),
            BadImage.ServerError => LoopbackHttpServer.Text("oops", 500, "Internal Server Error"),
            BadImage.Html => LoopbackHttpServer.Text("<html>hello</html>"),
            BadImage.Empty => LoopbackHttpServer.Bytes([]),
            BadImage.Stalls => LoopbackHttpServer.StallBeforeHeaders(),
            BadImage.HugeHeader => LoopbackHttpServer.Bytes(TinyPng.HeaderOnly(40000, 40000)),
            _ => LoopbackHttpServer.Large(BannerImage.MaxBytes + 10, declareLength: true),
        });
        rig.ServeFeed(CrossPromoRig.Feed(new FeedSlot("s1a", Games.Store("a"), rig.ImageUrl("a.png"))));
        var m = rig.StartManager(x => x.XPB_AdURL_Backscreen = "http://127.0.0.1:1/none.json");
        // A failed image must not hold up the list: it becomes ready with a 0-wide placeholder in
        // that place.
        rig.UntilReady(m, backscreen: false);
        rig.ResetMain(m);
        rig.ResetMain(m);
        Assert.Equal(0, m.Main_BannerTextures[0].Width);
        Assert.Empty(m.CachedTextures);
        Assert.Empty(Directory.GetFiles(rig.DataFolder));
        // Three selections ran, the first and two resets, so a retry at each would give three
        // requests.
        Assert.Equal(1, rig.RequestsFor("/img/a.png"));
    }

    [Fact]
    public void A_feed_that_never_answers_ends_its_fetch_at_the_time_limit()
    {
        rig.Server.Map(CrossPromoRig.FeedPath, LoopbackHttpServer.StallBeforeHeaders());
        // Configure runs after the rig has set its 600 s, so this value wins. It counts game time,
        // unlike the downloader's own limit, which is real time.
        var m = rig.StartManager(x => x.DownloadTimeLimit = 1f);
        rig.Test.RunSeconds(1.2f);
        // Both fetches must have ended by themselves; a sequence still running would be waiting
        // for the stalled answer.
        Assert.Equal(0, rig.Host.Sequences.RunningCount);
        Assert.False(m.Main_XPBReady);
        Assert.False(m.Backscreen_XPBReady);
    }

    public static TheoryData<string> LocalAddresses() => new()
    {
        "file:///etc/passwd",
        "/etc/passwd",
        "ftp://h/a.png",
        "javascript:alert(1)",
        "a.png",
    };

    [Theory]
    [MemberData(nameof(LocalAddresses))]
    public void Image_addresses_other_than_http_are_never_read(string address)
    {
        var m = ShowOne(address);
        Assert.Equal(0, m.Main_BannerTextures[0].Width);
        Assert.Empty(m.CachedTextures);
    }

    [Fact]
    public void Two_addresses_that_would_share_a_name_keep_separate_files()
    {
        rig.ServeImage("a.png", width: 3);
        rig.Server.Map("/other/a.png", LoopbackHttpServer.Bytes(CrossPromoRig.SolidPng(7, 2, 9, 9, 9)));
        rig.ServeFeed(CrossPromoRig.Feed(
            new FeedSlot("s2a", Games.Store("b"), rig.Server.Url("/other/a.png")),
            new FeedSlot("s1a", Games.Store("a"), rig.ImageUrl("a.png"))));
        var m = rig.StartManager(x => x.XPB_AdURL_Backscreen = "http://127.0.0.1:1/none.json");
        rig.UntilReady(m, backscreen: false);
        // The feed lists screen 2 first, but the main list is ordered by screen: width 3 belongs
        // to screen 1 and width 7 to screen 2.
        Assert.Equal([3, 7], m.Main_BannerTextures.Select(t => t.Width));
        var files = Directory.GetFiles(rig.DataFolder).Select(Path.GetFileName).ToList();
        Assert.Equal(2, files.Count);
        // Both addresses would give "a_0.png". Neither image gets that name, not even the first
        // one, so a file can't be mistaken for the other address's image.
        Assert.DoesNotContain("a_0.png", files);
        Assert.All(files, f => Assert.StartsWith("xpb-", f, StringComparison.Ordinal));
    }

    [Fact]
    public void The_sweep_deletes_the_cache_files_unused_for_thirty_days_and_nothing_else()
    {
        // The limit includes its edge: a file exactly 30 days old goes, one of 29 days and 23
        // hours stays. Files without a cache name stay at any age, such as "no-stamp.png", which
        // lacks the underscore and number.
        var now = rig.Clock.Now.UtcDateTime;
        (string Name, DateTime Time, bool Stays)[] files =
        [
            ("old_1.png", now.AddDays(-30), false),
            ("xpb-0123456789abcdef0123456789abcdef_0.jpg", now.AddDays(-31), false),
            ("stale_2.png.partial", now.AddDays(-40), false),
            ("recent_1.png", now.AddDays(-30).AddHours(1), true),
            ("fresh_5.png", now.AddMinutes(-1), true),
            ("notes.txt", now.AddDays(-400), true),
            ("settings.json", now.AddDays(-400), true),
            ("no-stamp.png", now.AddDays(-400), true),
        ];
        foreach (var (name, time, _) in files)
        {
            File.WriteAllBytes(FileOf(name), [1]);
            // Has to follow the write, which sets the time to the present.
            File.SetLastWriteTimeUtc(FileOf(name), time);
        }
        // The folder itself bears a cache-like name and holds an old cache file, so this catches a
        // sweep that descends into folders or removes them.
        var sub = Directory.CreateDirectory(FileOf("kept_1"));
        File.WriteAllBytes(Path.Combine(sub.FullName, "deep_1.png"), [1]);
        File.SetLastWriteTimeUtc(Path.Combine(sub.FullName, "deep_1.png"), now.AddDays(-90));

        // Three games are needed to make the backscreen list ready, and the sweep waits for both
        // lists.
        Games.Serve(rig, ["a"], ["b"], ["c"]);
        var m = rig.StartManager();
        rig.UntilReady(m);

        foreach (var (name, _, stays) in files) Assert.True(File.Exists(FileOf(name)) == stays, name);
        Assert.True(File.Exists(Path.Combine(sub.FullName, "deep_1.png")));
        Assert.True(File.Exists(FileOf("a_0.png")));
    }

    [Fact]
    public void Without_a_data_folder_images_are_held_in_memory_only()
    {
        using var memoryOnly = new CrossPromoRig(withDataFolder: false);
        Games.Serve(memoryOnly, ["a"], ["b"], ["c"]);
        var m = memoryOnly.StartManager();
        memoryOnly.UntilReady(m);
        Assert.Equal("", m.PersistentDataFolder);
        Assert.Equal(8, m.Main_BannerTextures[0].Width);
        // The flag is set even with no folder to sweep, so the missing folder does not leave the
        // step pending.
        Assert.True(m.CacheCleanedThisSession);
        Assert.False(Directory.Exists(Path.Combine(memoryOnly.Root, "data")));
    }

    [Fact]
    public void A_banner_the_downloader_decoded_is_taken_as_it_is_and_still_held_to_the_banner_limits()
    {
        var small = CrossPromoRig.SolidPng(5, 3, 1, 2, 3);
        Assert.True(ReefAir.Engine.Net.DecodedImage.TryDecode(small, out var decoded, out _));
        Assert.True(BannerImage.TryAccept(small, decoded, out var accepted, out _));
        // The same instance comes back, so the image is not decoded a second time.
        Assert.Same(decoded, accepted);

        // A header past the banner limit is refused whatever the downloader made of it.
        var huge = TinyPng.HeaderOnly(4000, 10);
        Assert.False(BannerImage.TryAccept(huge, decoded, out var refused, out var error));
        Assert.Null(refused);
        Assert.Contains("outside 1 to", error, StringComparison.Ordinal);
    }
}
