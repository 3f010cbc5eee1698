using ReefAir.Engine.Rendering;
using ReefAir.Engine.Testing;
using ReefAir.Engine.Ui;
using ReefAir.Game.Ads.Desktop;
using ReefAir.Game.Ads.Sdk;

namespace ReefAir.Game.Tests.Ui;

/// <summary>The in-flight screen's readouts stand clear of each other, of the desktop test banner at the top
/// centre and of the frame-time readout (F2) at the left, in the window shapes the game is played in.</summary>
public class HudLayoutTests
{
    private static readonly string[] Readouts =
        ["Pause Button", "Camera Button", "Instruments", "Route Timer", "Checkpoint Arrow"];

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_readouts_do_not_overlap_each_other_or_the_top_banner(int width, int height)
    {
        using var g = new MenuGame(width: width, height: height);
        g.Press("Main Menu/Card/Play");
        g.Press("Route Briefing/Card/Start");
        g.T.RunSeconds(0.5f);
        g.Object("In Game/Checkpoint Arrow").SetActive(true);
        g.T.Frame();

        var rects = new List<(string Name, RectF Rect)>
        {
            ("banner", DesktopAdScreen.BannerRect(AdSize.Banner, BannerPlacement.At(AdPosition.Top), width, height)),
        };
        foreach (var name in Readouts)
        {
            var w = g.Get<Widget>("In Game/" + name);
            Assert.True(w.IsActiveAndEnabled, name + " is not shown");
            rects.Add((name, w.ScreenRect));
        }
        // The frame-time readout is the engine's and knows nothing of this screen but where it is placed.
        g.T.Host.FrameStats.Visible = true;
        var canvas = new RecordingCanvas(width, height);
        g.T.Host.FrameStats.Draw(canvas);
        rects.Add(("frame-time readout", canvas.Calls.Single(c => c.Kind == RecordingCanvas.Kind.RoundedRectangle).Rect));
        for (var i = 0; i < rects.Count; i++)
        {
            var a = rects[i].Rect;
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.Width <= width && a.Y + a.Height <= height, $"{rects[i].Name} leaves the screen: {a}");
            for (var j = i + 1; j < rects.Count; j++)
            {
                var b = rects[j].Rect;
                var overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{rects[i].Name} {a} overlaps {rects[j].Name} {b} at {width}×{height}");
            }
        }
    }
}
