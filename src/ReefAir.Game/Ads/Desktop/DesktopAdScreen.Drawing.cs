/*
 * Paints the desktop test ads: the banners that are on screen, then the presented full-screen ad
 * over them. Draw is the entry point and runs the private helpers in back-to-front order, so a
 * later call covers an earlier one. The helpers read the ad state, the reward countdown and the
 * settings but change none of them; the only thing written here is the cached countdown text.
 * Fixed measures are multiplied by a scale, which for banners is the canvas height over 720.
 */
using System.Numerics;
using ReefAir.Engine.Rendering;
using ReefAir.Game.Ads.Sdk;
using ReefAir.Game.Ui;

namespace ReefAir.Game.Ads.Desktop;

/// <summary>How the desktop ads look: plain, clearly marked test ads in the game's palette.</summary>
public sealed partial class DesktopAdScreen
{
    private static readonly Color BannerFill = Color.FromHex("#1D3557");
    private static readonly Color BannerEdge = Color.FromHex("#FFB020");
    private static readonly Color Ink = new(0.96f, 0.97f, 1f);
    private static readonly Color DimInk = new(0.72f, 0.78f, 0.86f);
    private static readonly Color Cover = Color.FromHex("#0B1A2C");
    private static readonly Color Card = Color.FromHex("#16324F");
    private static readonly Color Accent = Color.FromHex("#FFB020");
    private static readonly Color Sea = Color.FromHex("#2A9DF4");
    private static readonly Color Sand = Color.FromHex("#F2D492");

    private string? rewardLine;
    /// <summary>
    /// Starts at a value RewardLine's keys do not normally take, and is then the key rewardLine was
    /// built for.
    /// </summary>
    private int rewardLineKey = int.MinValue;

    public void Draw(ICanvas canvas)
    {
        // Banners go first because the full-screen cover has to hide them. OnScreen skips a banner
        // that is still loading, hidden or destroyed.
        for (var i = 0; i < banners.Count; i++)
            if (banners[i].OnScreen) DrawBanner(canvas, banners[i]);
        if (Presented is not null) DrawFullScreen(canvas, Presented);
    }

    private static void DrawBanner(ICanvas canvas, DesktopBannerView banner)
    {
        var r = BannerRect(banner.Size, banner.Placement, canvas.Width, canvas.Height);
        var s = canvas.Height / 720f;
        canvas.FillRectangle(r, BannerFill);
        canvas.FillRectangle(new RectF(r.X, r.Bottom - 3 * s, r.Width, 3 * s), BannerEdge);
        // Keeps a long label inside a narrow strip. The PopClip at the end must stay paired with
        // this, or later drawing would be cut to the banner too.
        canvas.PushClip(r);
        // Text is 20 units high but at most 42% of the strip: at scale 1 a 90-high strip gives 20,
        // a 32-high one 13.44. The badge, 1.3 times that, therefore always fits the height.
        var size = MathF.Min(20f * s, r.Height * 0.42f);
        var badge = new RectF(r.X + 8 * s, r.Y + (r.Height - size * 1.3f) * 0.5f, size * 3.2f, size * 1.3f);
        canvas.FillRoundedRectangle(badge, 4 * s, Accent);
        canvas.DrawText("AD", new Vector2(badge.X + size * 0.9f, badge.Y + size * 0.15f), size, Cover, FontStyle.Bold);
        canvas.DrawText(banner.Label, new Vector2(badge.Right + 10 * s, r.Y + (r.Height - size) * 0.5f), size, Ink);
        canvas.PopClip();
    }

    /// <summary>Built once per banner, so drawing allocates nothing.</summary>
    internal static string BannerLabel(AdSize size) => size.IsSmart
        ? "Test banner, full width"
        : "Test banner " + NumberText.Get(size.Width) + " x " + NumberText.Get(size.Height);

    private void DrawFullScreen(ICanvas canvas, DesktopAd ad)
    {
        var (close, visit, s) = Layout(canvas.Width, canvas.Height);
        canvas.FillRectangle(new RectF(0, 0, canvas.Width, canvas.Height), Cover);
        // The card starts 250 units above the centre and is 480 tall, so it ends 230 below and
        // sits slightly high.
        var card = new RectF(canvas.Width * 0.5f - 360 * s, canvas.Height * 0.5f - 250 * s, 720 * s, 480 * s);
        canvas.FillRoundedRectangle(card, 24 * s, Card);
        DrawPicture(canvas, new RectF(card.X + 40 * s, card.Y + 40 * s, card.Width - 80 * s, 190 * s), s);

        var isVideo = ad is DesktopRewardedVideo;
        var title = isVideo ? "Rewarded video" : "Test interstitial";
        Centred(canvas, title, card.Y + 250 * s, 44 * s, Ink, FontStyle.Bold);
        var line = isVideo ? RewardLine() : "A full-screen test ad. Close it with the button in the corner.";
        Centred(canvas, line, card.Y + 310 * s, 22 * s, DimInk, FontStyle.Regular);

        canvas.FillRoundedRectangle(visit, 32 * s, Accent);
        Centred(canvas, "Visit advertiser", visit.Y + 18 * s, 26 * s, Cover, FontStyle.Bold);
        if (isVideo) DrawProgress(canvas, new RectF(card.X + 40 * s, card.Bottom - 30 * s, card.Width - 80 * s, 8 * s), s);
        // Drawn last so that nothing covers the close button.
        DrawClose(canvas, close, s);
    }

    /// <summary>The countdown line, rebuilt only when the whole second it shows changes.</summary>
    private string RewardLine()
    {
        // Rounding up makes 4.2 seconds left read as 5; -1 marks the reward as earned.
        var key = rewarded ? -1 : (int)MathF.Ceiling(rewardLeft);
        if (key == rewardLineKey && rewardLine is not null) return rewardLine;
        rewardLineKey = key;
        rewardLine = rewarded
            ? "Reward earned: " + NumberText.Get((int)Settings.RewardAmount) + " " + Settings.RewardType
            : "Reward in " + NumberText.Get(key) + " s";
        return rewardLine;
    }

    private void DrawProgress(ICanvas canvas, RectF bar, float s)
    {
        var length = Settings.RewardedVideoSeconds;
        // A length of zero or less counts as finished, which also avoids dividing by zero. With 2
        // of 5 seconds left the bar is 0.6 full.
        var done = length <= 0f ? 1f : Math.Clamp(1f - rewardLeft / length, 0f, 1f);
        canvas.FillRoundedRectangle(bar, 4 * s, Cover);
        if (done > 0f) canvas.FillRoundedRectangle(bar with { Width = bar.Width * done }, 4 * s, Accent);
    }

    /// <summary>A little sea, island and sun: something to look at that is obviously not a real advert.</summary>
    private static void DrawPicture(ICanvas canvas, RectF r, float s)
    {
        canvas.FillRoundedRectangle(r, 16 * s, Sea);
        var island = new RectF(r.X + r.Width * 0.3f, r.Y + r.Height * 0.62f, r.Width * 0.4f, r.Height * 0.22f);
        canvas.FillRoundedRectangle(island, island.Height * 0.5f, Sand);
        // A radius of half the side turns this square into the round sun.
        canvas.FillRoundedRectangle(new RectF(r.Right - 90 * s, r.Y + 24 * s, 54 * s, 54 * s), 27 * s, Accent);
    }

    private static void DrawClose(ICanvas canvas, RectF close, float s)
    {
        canvas.FillRoundedRectangle(close, close.Width * 0.5f, new Color(1f, 1f, 1f, 0.92f));
        // Leaves the cross the middle 36% of the button's width.
        var inset = close.Width * 0.32f;
        var a = new Vector2(close.X + inset, close.Y + inset);
        var b = new Vector2(close.Right - inset, close.Bottom - inset);
        canvas.DrawLine(a, b, 4 * s, Cover);
        canvas.DrawLine(new Vector2(a.X, b.Y), new Vector2(b.X, a.Y), 4 * s, Cover);
    }

    private static void Centred(ICanvas canvas, string text, float y, float size, Color color, FontStyle style)
    {
        // Must measure with the size and style used for drawing, or the text would sit off centre.
        var w = canvas.MeasureText(text, size, style).X;
        canvas.DrawText(text, new Vector2((canvas.Width - w) * 0.5f, y), size, color, style);
    }
}
