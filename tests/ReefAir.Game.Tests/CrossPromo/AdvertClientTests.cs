/*
 * Drives the advert client against a loopback web server and checks its requests, events, drawing
 * and time limits. A test maps feeds and images with ServeSlots, then StartClient loads a scene
 * holding the client and runs one frame. Downloads finish only while the host is stepped, so tests
 * pump until a condition holds, or idle for a while to show that nothing more happens. The
 * constructor's handlers write each event into one list, whose order and content most assertions
 * read.
 */
using Brindle.EnumsExtensions;
using QEV2;
using QEV2.Constants;
using QEV2.Data;
using QEV2.Enums;
using QEV2.Events;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Testing;
using ReefAir.Game.CrossPromo;

namespace ReefAir.Game.Tests.CrossPromo;

public sealed class AdvertClientTests : IDisposable
{
    private readonly CrossPromoRig rig = new();
    private readonly List<string> events = [];

    public AdvertClientTests()
    {
        // The handlers are added through the host before a client exists, so events from its very
        // first request are recorded too.
        var e = XPB.Events(rig.Host);
        e.OnAdReceived += (_, a) => events.Add("received " + a.AdInfo!.SlotId);
        e.OnAdFailedToLoad += (_, _) => events.Add("failed");
        e.OnAdShown += (_, _) => events.Add("shown");
        e.OnAdHidden += (_, _) => events.Add("hidden");
    }

    public void Dispose() => rig.Dispose();

    /// <summary>Four slots (g0 … g3) served as feed <paramref name="feedNumber"/>, with their images.</summary>
    private void ServeSlots(int feedNumber, string self = "g9")
    {
        // Slot i has the id s1i and the image gi.png, so an index can be traced to its picture.
        // Only slot 0 links to the game named by self, which lets a test make the first slot this
        // app's own.
        var slots = Enumerable.Range(0, 4).Select(i => new FeedSlot($"s1{i}", Games.Store(i == 0 ? self : "g" + i), rig.ImageUrl($"g{i}.png"))).ToArray();
        // The number must be the one the client derives from size and store: 3 for a Google Play
        // banner and 7 for a Google Play square.
        rig.Server.Map($"/ad/{feedNumber}.json", LoopbackHttpServer.Text(CrossPromoRig.Feed(slots)));
        rig.ServeImages("g0.png", "g1.png", "g2.png", "g3.png");
    }

    private XPB StartClient(Action<XPB>? configure = null, DevicePlatform platform = DevicePlatform.Desktop)
    {
        // Registered before the scene is loaded, so the client finds the platform when it starts.
        rig.Host.Services.Register(new CrossPromoSettings { Platform = platform });
        XPB client = null!;
        rig.Test.Load(scene =>
        {
            client = scene.CreateObject("Adverts").AddComponent<XPB>();
            client.m_baseUrl = rig.Server.Url("/ad/");
            client.m_platform = Store.GooglePlay;
            // Limits of ten minutes keep a slow machine from failing a test. They are set before
            // configure runs, so a test can still put its own values in their place.
            client.TimeOutForRetrievingAdInfoInSecond = 600;
            client.TimeOutForRetrievingImageInSecond = 600;
            configure?.Invoke(client);
        });
        // Runs the client's first frame, so that it has started before a test makes a request.
        rig.Test.Frame();
        return client;
    }

    [Theory]
    [InlineData(AdSize.Banner, Store.GooglePlay, false, "3.json")]
    [InlineData(AdSize.Square, Store.GooglePlay, false, "7.json")]
    [InlineData(AdSize.Square, Store.Itunes, false, "5.json")]
    [InlineData(AdSize.Square, Store.GooglePlay, true, "7.json/true")]
    [InlineData(AdSize.Banner, Store.Amazon, true, "2.json/true")]
    public void The_feed_address_combines_size_and_store(AdSize size, Store store, bool hd, string end)
    {
        // In these cases a store's square feed is numbered 4 above its banner feed, as 3 and 7 for
        // Google Play show, and hd appends /true after the extension.
        var client = StartClient(c => c.m_platform = store);
        Assert.Equal(rig.Server.Url("/ad/") + end, client.FeedUrl(size, hd));
        Assert.Equal(".json", EnumUtils.GetDescription(FileExtension.Json));
        Assert.Equal(FileExtensionConstant.XML_FORMAT, EnumUtils.GetDescription(FileExtension.Xml));
        Assert.Equal("Default", EnumUtils.GetDescription(FileExtension.Default));
    }

    [Fact]
    public void An_advert_by_index_loads_its_image_and_the_second_request_needs_no_download()
    {
        ServeSlots(3);
        var client = StartClient();
        client.GetAdvert(2, AdSize.Banner);
        Assert.True(rig.Pump(client.IsReady));
        Assert.Equal("s12", client.LoadedAdInfo!.SlotId);
        Assert.Equal(8, client.LoadedAdTexture!.Width);
        client.GetAdvert(2, AdSize.Banner);
        // One frame is enough here, with no pumping, because the image is already held. The event
        // is still raised a second time, while both request counts stay at 1.
        rig.Test.Frame();
        Assert.Equal(["received s12", "received s12"], events);
        Assert.Equal(1, rig.RequestsFor("/img/g2.png"));
        Assert.Equal(1, rig.RequestsFor("/ad/3.json"));
        Assert.True(client.IsReady("s12"));
        Assert.False(client.IsReady("s11"));
    }

    [Fact]
    public void IsReady_by_index_needs_more_images_than_the_index()
    {
        ServeSlots(3);
        var client = StartClient();
        client.GetAdvert(0, AdSize.Banner);
        Assert.True(rig.Pump(client.IsReady));
        client.GetAdvert(1, AdSize.Banner);
        // The images are counted, not the slots: the feed lists four, but only the two requested
        // so far have been downloaded.
        Assert.True(rig.Pump(() => client.AdTextures.Count == 2));
        Assert.Equal(4, client.Slots.Count);
        Assert.True(client.IsReady(1));
        Assert.False(client.IsReady(3));
        // Two images are more than -1, so a plain comparison would say yes; a negative index has
        // to be refused separately.
        Assert.False(client.IsReady(-1));
    }

    [Fact]
    public void With_no_store_random_adverts_do_nothing_but_index_and_reference_still_work()
    {
        // With Store.None the banner feed has the number 0, and requests by index or reference
        // still fetch it.
        rig.Server.Map("/ad/0.json", LoopbackHttpServer.Text(CrossPromoRig.Feed(new FeedSlot("s1a", Games.Store("a"), rig.ImageUrl("a.png")))));
        rig.ServeImage("a.png");
        var client = StartClient(c => c.m_platform = Store.None);
        client.GetAdvert(AdSize.Banner);
        rig.Idle(0.2);
        Assert.Empty(rig.Server.RequestedPaths);
        client.GetAdvert("s1a", AdSize.Banner);
        Assert.True(rig.Pump(client.IsReady));
        Assert.Equal(["received s1a"], events);
        client.GetAdvert("nothing", AdSize.Banner);
        rig.Idle(0.2);
        // An unknown reference raises neither a received nor a failed event, so the list still
        // holds only the first advert.
        Assert.Single(events);
    }

    [Fact]
    public void On_android_a_pick_of_this_app_shows_the_first_other_game_instead()
    {
        ServeSlots(3, self: "me");
        // The package is named with ME while the slot's link is made with me, and the pick must
        // still be recognised as this app.
        var client = StartClient(c => c.AndroidPackageName = Games.Package("ME"), DevicePlatform.Android);
        client.GetAdvert(0, AdSize.Banner);
        Assert.True(rig.Pump(client.IsReady));
        Assert.Equal("s11", client.LoadedAdInfo!.SlotId);
    }

    [Fact]
    public void On_android_without_a_package_name_the_request_stops_quietly_and_with_only_this_app_it_fails()
    {
        ServeSlots(3, self: "me");
        var client = StartClient(platform: DevicePlatform.Android);
        client.GetAdvert(0, AdSize.Banner);
        // Waits for the feed itself, not a fixed while: on a busy machine the feed came after the package name
        // below was set, and the first request then went on with it.
        Assert.True(rig.Pump(() => client.FeedReady));
        rig.Idle(0.3);
        // Without a package name the request ends with no event at all, not even a failed one,
        // although the feed has arrived.
        Assert.Empty(events);

        // The square feed is used because the banner feed is already loaded; a new size makes the
        // client fetch this one, whose only slot is the app itself.
        rig.Server.Map("/ad/7.json", LoopbackHttpServer.Text(CrossPromoRig.Feed(new FeedSlot("s1a", Games.Store("me"), rig.ImageUrl("g0.png")))));
        client.AndroidPackageName = Games.Package("me");
        client.GetAdvert(0, AdSize.Square);
        Assert.True(rig.Pump(() => events.Count > 0));
        Assert.Equal(["failed"], events);
        Assert.False(client.IsReady());
    }

    [Fact]
    public void A_different_size_is_requested_at_once_and_the_same_size_is_not_asked_again()
    {
        ServeSlots(3);
        ServeSlots(7);
        var client = StartClient();
        client.GetAdvert(1, AdSize.Banner);
        Assert.True(rig.Pump(client.IsReady));
        client.GetAdvert(1, AdSize.Square);
        Assert.True(rig.Pump(() => events.Count == 2));
        client.GetAdvert(1, AdSize.Square);
        rig.Idle(0.2);
        // Three requests led to two feed downloads: the change of size fetched feed 7 at once, and
        // the repeated square request used the feed already held.
        Assert.Equal(1, rig.RequestsFor("/ad/7.json"));
        Assert.Equal(1, rig.RequestsFor("/ad/3.json"));
    }

    [Fact]
    public void With_both_time_limits_at_zero_a_request_fails_when_first_tested()
    {
        ServeSlots(3);
        var client = StartClient(c =>
        {
            // Written to the fields directly, because the property setters raise anything below
            // five seconds to five and a limit of zero could not be set through them.
            c.m_timeOutForRetrievingAdInfoInSecond = 0;
            c.m_timeOutForRetrievingImageInSecond = 0;
        });
        client.GetAdvert(1, AdSize.Banner);
        rig.Idle(0.3);
        Assert.False(client.FeedReady);
        // The request gives up without raising the failed event, even though the feed is being
        // served.
        Assert.Empty(events);
    }

    [Fact]
    public void The_time_limit_setters_keep_at_least_five_seconds()
    {
        var client = StartClient();
        client.TimeOutForRetrievingAdInfoInSecond = 1;
        client.TimeOutForRetrievingImageInSecond = 30;
        Assert.Equal(5, client.TimeOutForRetrievingAdInfoInSecond);
        Assert.Equal(30, client.TimeOutForRetrievingImageInSecond);
    }

    [Fact]
    public void Show_before_any_advert_raises_the_event_but_draws_nothing_until_one_is_loaded()
    {
        var screen = new RecordingRenderer();
        rig.Host.Renderer = screen;
        ServeSlots(3);
        var client = StartClient();
        client.ShowAd();
        rig.Test.Frame();
        Assert.Equal(["shown"], events);
        // ShowAd has switched showing on, but there is no image to draw yet. Once one is loaded
        // the next frame draws it, without a second ShowAd.
        Assert.Empty(screen.Recorded.Calls);

        client.GetAdvert(1, AdSize.Banner);
        Assert.True(rig.Pump(client.IsReady));
        rig.Test.Frame();
        var drawn = Assert.Single(screen.Recorded.Calls);
        // The advert is drawn from the top-left corner at the size of its image, 8 by 4.
        Assert.Equal((RecordingCanvas.Kind.Texture, new Engine.Rendering.RectF(0, 0, 8, 4)), (drawn.Kind, drawn.Rect));
        Assert.Same(client.LoadedAdTexture, drawn.Texture);

        client.HideAd();
        rig.Test.Frame();
        Assert.Empty(screen.Recorded.Calls);
        Assert.Equal(["shown", "received s11", "hidden"], events);
    }

    [Fact]
    public void The_debug_buttons_show_hide_and_refresh()
    {
        var screen = new RecordingRenderer();
        rig.Host.Renderer = screen;
        ServeSlots(3);
        var client = StartClient(c => c.m_showDebugButtons = true);
        rig.Test.Frame();
        Assert.Equal(["Show", "Hide", "Refresh"], screen.Recorded.Texts);
        // Each button has one rounded rectangle, and they start 110 apart. The taps below land 50
        // to the right of each edge: 50, 160 and 270.
        Assert.Equal([0f, 110f, 220f], screen.Recorded.Calls.Where(c => c.Kind == RecordingCanvas.Kind.RoundedRectangle).Select(c => c.Rect.X));

        Tap(new System.Numerics.Vector2(50, 100));
        Assert.True(client.Showing);
        Tap(new System.Numerics.Vector2(160, 100));
        Assert.False(client.Showing);
        Tap(new System.Numerics.Vector2(270, 140)); // Refresh: a random advert of the banner feed
        Assert.True(rig.Pump(client.IsReady));
        // Refresh picks a random slot, so the last event is checked only by its beginning.
        Assert.Equal(["shown", "hidden"], events.Take(2));
        Assert.StartsWith("received ", events[^1], StringComparison.Ordinal);

        // A touch at a point given from the canvas's top-left; input counts from the bottom-left.
        void Tap(System.Numerics.Vector2 at)
        {
            // The canvas is 720 high here, so a point 100 from the top is 620 from the bottom.
            var screenPoint = new System.Numerics.Vector2(at.X, 720 - at.Y);
            // The press and the release need a frame each, with the same finger id, to be seen as
            // one tap.
            rig.Test.Input.AddTouch(new Engine.Input.Touch(0, screenPoint, Engine.Input.TouchPhase.Began));
            rig.Test.Frame();
            rig.Test.Input.AddTouch(new Engine.Input.Touch(0, screenPoint, Engine.Input.TouchPhase.Ended));
            rig.Test.Frame();
        }
    }

    /// <summary>
    /// The third and fourth cases have all their fields, but one value of the wrong type:
    /// updatetime as text, then active as text.
    /// </summary>
    [Theory]
    [InlineData("{\"slots\":[]}")] // no containers
    [InlineData("{\"containers\":[]}")] // no slots
    [InlineData("{\"containers\":[],\"slots\":[{\"slotid\":\"a\",\"updatetime\":\"x\",\"active\":true,\"adurl\":\"\",\"imgurl\":\"\",\"hd\":\"\",\"x\":1,\"y\":1}]}")]
    [InlineData("{\"containers\":[],\"slots\":[{\"slotid\":\"a\",\"updatetime\":1,\"active\":\"yes\",\"adurl\":\"\",\"imgurl\":\"\",\"hd\":\"\",\"x\":1,\"y\":1}]}")]
    [InlineData("{\"containers\":[{\"slotid\":\"c\",\"updatetime\":1,\"active\":true}],\"slots\":[]}")] // no description
    [InlineData("not json")]
    public void A_malformed_feed_leaves_the_client_not_ready(string json)
    {
        rig.Server.Map("/ad/3.json", LoopbackHttpServer.Text(json));
        var client = StartClient();
        client.GetAdvert(0, AdSize.Banner);
        // Waits until the feed has been asked for, then idles to give it time to be read. Without
        // this the client would be not ready simply because nothing had arrived.
        Assert.True(rig.Pump(() => rig.RequestsFor("/ad/3.json") == 1));
        rig.Idle(0.2);
        Assert.False(client.FeedReady);
        Assert.Empty(events);
    }

    [Fact]
    public void A_feed_becomes_records_with_their_text_forms()
    {
        ServeSlots(3);
        var client = StartClient();
        client.GetAdvert(0, AdSize.Banner);
        Assert.True(rig.Pump(() => client.FeedReady));
        Assert.Equal("[Container: SlotId=c1, UpdateTime=1, Active=True, Description=main]", Assert.Single(client.Containers).ToString());
        Assert.Equal($"[Slot: SlotId=s11, UpdateTime=100, Active=True, AdUrl={Games.Store("g1")}, ImgUrl={rig.ImageUrl("g1.png")}, Hd=, X=0, Y=0]",
            client.Slots[1].ToString());
        // A slot has no description of its own in the feed, so its Description gives the advert
        // address.
        Assert.Equal(client.Slots[1].AdUrl, client.Slots[1].Description);
    }

    [Fact]
    public void A_second_client_removes_its_own_object_and_survives_scene_changes()
    {
        var first = StartClient();
        // The second client finds the first still registered for the host and removes its own
        // object, so Again is gone while Adverts outlives the scene it was loaded with.
        rig.Test.Load(scene => scene.CreateObject("Again").AddComponent<XPB>());
        rig.Test.Frame();
        Assert.Same(first, XPB.Instance(rig.Host));
        Assert.Null(rig.Host.Find("Again"));
        Assert.NotNull(rig.Host.Find("Adverts"));
    }

    [Fact]
    public void The_listener_logs_each_event_when_debugging()
    {
        ServeSlots(3);
        rig.Test.Load(scene => scene.CreateObject("Listener").AddComponent<XPBListener>().m_debug = true);
        var client = StartClient();
        // Capture starts after both objects are loaded, so the exact list of lines below holds
        // only what the request, show and hide log.
        using var log = Log.StartCapture();
        client.GetAdvert(1, AdSize.Banner);
        Assert.True(rig.Pump(client.IsReady));
        client.ShowAd();
        client.HideAd();
        Assert.Equal([$"Ad received: {client.LoadedAdInfo}", "Ad shown", "Ad hidden"], log.Lines);
    }

    [Fact]
    public void Handlers_added_and_removed_from_many_threads_at_once_are_all_kept()
    {
        var e = new XPBEvents();
        var count = 0;
        EventHandler keep = (_, _) => Interlocked.Increment(ref count);
        // Weighs 1000 against 1 for the kept handler, so a removal that was lost stands out from
        // an addition that was lost.
        EventHandler drop = (_, _) => Interlocked.Add(ref count, 1000);
        // Each round leaves exactly one keep behind, so one raise must count 2000. If adding and
        // removing were not atomic, threads would overwrite each other's handler lists.
        Parallel.For(0, 2000, i =>
        {
            e.OnAdShown += keep;
            e.OnAdShown += drop;
            e.OnAdShown -= drop;
        });
        // RaiseShown is not public and is found by its name, so renaming it makes GetMethod return
        // null and this test fail.
        typeof(XPBEvents).GetMethod("RaiseShown", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(e, [this]);
        Assert.Equal(2000, count);
    }

    [Fact]
    public void Event_arguments_carry_the_slot_and_image()
    {
        var slot = new Slot("s1a", 1, true, "https://a", "http://i", "hd", 1, 2);
        var image = new Engine.Rendering.Texture("t", 1, 1);
        var args = new EventAdArgs(slot, image);
        Assert.Same(slot, args.AdInfo);
        Assert.Same(image, args.Image);
        // Arguments made without a slot have a null AdInfo, so a handler must not count on it for
        // events that carry no advert.
        Assert.Null(new EventAdArgs().AdInfo);
    }
}
