using ReefAir.Engine.Ui;
using ReefAir.Game.CrossPromo;

namespace ReefAir.Game.Tests.CrossPromo;

/// <summary>The shipped island scene's banners, fed by the test: which list and position each menu's banners show.</summary>
public sealed class IslandBannerTests : IDisposable
{
    private readonly CrossPromoRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_main_menu_shows_one_banner_per_screen_and_pause_and_summary_the_backscreen_ones()
    {
        Games.Serve(rig, ["a1", "b1"], ["a2"], ["a3", "b3", "c3"]);
        rig.Host.Services.Register(new CrossPromoSettings { FeedUrl = rig.FeedUrl });
        GameSetup.LoadScene(rig.Host, GameScenes.AssetsRoot, "island");
        var m = XPB_Manager.Instance(rig.Host)!;
        // Paced near real time: the menus choose the banners again every 5 s of game time, and unpaced frames
        // on a busy machine ran past that before the downloads were in, so the lists moved under the checks.
        Assert.True(rig.PumpPaced(() => m.Main_XPBReady && m.Backscreen_XPBReady));
        rig.Test.Frames(2);

        var root = UiRoot.Find(rig.Host)!.GameObject;
        var displays = root.GetComponentsInChildren<XPB_Handler>(includeInactive: true);
        string PanelOf(XPB_Handler h) => h.Transform.Parent!.Parent!.Parent!.GameObject.Name;
        var main = displays.Where(d => PanelOf(d) == "Main Menu").OrderBy(d => d.bannerID).ToList();
        Assert.Equal([1, 2, 3], main.Select(d => d.bannerID));
        Assert.All(main, d => Assert.False(d.backscreen_ad));
        for (var i = 0; i < 3; i++) Assert.Same(m.Main_BannerTextures[i], main[i].XPB_texture!.Texture);
        Assert.Equal(["b1", "a2", "b3"], m.Main_BannerURLs.Select(Games.Of));

        foreach (var panel in new[] { "Pause", "Route Summary" })
        {
            var back = displays.Where(d => PanelOf(d) == panel).OrderBy(d => d.bannerID).ToList();
            Assert.Equal([1, 2, 3], back.Select(d => d.bannerID));
            Assert.All(back, d => Assert.True(d.backscreen_ad));
        }

        // A tap on the second main banner opens the store page of screen 2's game.
        main[1].GetComponent<Button>()!.Click();
        Assert.Equal([Games.Store("a2")], rig.Opener.Opened);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_more_games_card_stays_hidden_and_untouchable_until_a_banner_has_its_picture(bool fed)
    {
        // Unfed, the feed's address answers nothing, as on a machine offline.
        if (fed) Games.Serve(rig, ["a1"], ["a2"], ["a3"]);
        rig.Host.Services.Register(new CrossPromoSettings { FeedUrl = rig.FeedUrl });
        GameSetup.LoadScene(rig.Host, GameScenes.AssetsRoot, "island");
        if (fed) Assert.True(rig.PumpPaced(() => XPB_Manager.Instance(rig.Host)!.Main_XPBReady));
        else rig.Idle(1.0);
        rig.Test.RunSeconds(0.5f);

        var root = UiRoot.Find(rig.Host)!;
        var cards = root.GameObject.GetComponentsInChildren<PromoCardReveal>(includeInactive: true);
        Assert.Equal(3, cards.Count);
        var mainCard = cards.Single(c => c.Transform.Parent!.GameObject.Name == "Main Menu");
        var panel = mainCard.GetComponent<Panel>()!;
        var banner = mainCard.GameObject.GetComponentsInChildren<Button>()[0];
        var r = banner.ScreenRect;
        var centre = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Assert.Equal(fed, mainCard.Revealed);
        Assert.Equal(fed ? 0.92f : 0f, panel.Color.A, 0.01f);
        if (fed) Assert.Same(banner, root.HitTest(centre));
        else Assert.Null(root.HitTest(centre));
    }
}
