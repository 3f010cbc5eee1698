using System.Text.Json;
using ReefAir.Engine.Testing;

namespace ReefAir.Window.Tests;

/// <summary>
/// The banners scene in a real window, fed by the test on 127.0.0.1 with one plain colour per game: each main
/// banner shows in the More Games column on the right, one above the other in screen order, and the backscreen
/// row along the bottom shows three of them.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class BannerScreenshotTests(DisplayFixture display) : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    private static readonly (string Game, byte R, byte G, byte B)[] Colours = [("red", 230, 20, 20), ("green", 20, 200, 40), ("blue", 20, 40, 230)];

    private readonly LoopbackHttpServer server = new();
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "reefair-xp-shot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        server.Dispose();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    // The window draws the banners a little darker than their files: tell them by the dominant channel.
    private static bool Near((int R, int G, int B) c, (string, byte R, byte G, byte B) k)
    {
        int[] have = [c.R, c.G, c.B], want = [k.R, k.G, k.B];
        var strong = Array.IndexOf(want, want.Max());
        return have[strong] > 140 && have.Where((_, i) => i != strong).All(v => v < 90);
    }

    [WindowFact]
    public void The_main_banners_stand_in_screen_order_on_the_right_and_the_backscreen_row_below()
    {
        Assert.True(display.Display is not null, display.Problem ?? "no display");
        // One game per screen, screen 1 red, 2 green, 3 blue; the document lists screen 3 first.
        var slots = new List<object>();
        for (var s = 3; s >= 1; s--)
        {
            var (game, r, g, b) = Colours[s - 1];
            var px = new byte[128 * 32 * 4];
            for (var i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
            server.Map($"/img/{game}.png", LoopbackHttpServer.Bytes(TinyPng.Rgba(128, 32, px), "image/png"));
            slots.Add(new { slotid = $"s{s}a", adurl = "https://play.example/apps?id=com.wildmoorplays." + game, imgurl = server.Url($"/img/{game}.png") });
        }
        server.Map("/ad/1.json", LoopbackHttpServer.Text(JsonSerializer.Serialize(new { slots })));

        var file = Path.Combine(Path.GetTempPath(), $"reefair-banners-{Environment.ProcessId}.png");
        var run = GameProcess.Run(display.Display, "--scene", "banners", "--feed-url", server.Url("/ad/1.json"), "--data-dir", dataDir,
            "--width", $"{Width}", "--height", $"{Height}", "--hidden-window", "--screenshot", file, "--frames", "150");
        Assert.True(run.ExitCode == 0 && File.Exists(file), $"exit {run.ExitCode}");
        var p = Picture.Load(file);
        File.Delete(file);

        var main = Colours.Select(k => Find(p, k, y => y < Height * 0.75)).ToArray();
        foreach (var (found, k) in main.Zip(Colours)) Assert.True(found.Count > 10000, $"{k.Game} main banner missing ({found.Count} px)");
        Assert.True(main[0].Y < main[1].Y && main[1].Y < main[2].Y, $"the main banners are not in screen order from the top: {string.Join(", ", main.Select(m => $"{m.Count}@{m.Y:F0}"))}");
        Assert.All(main, m => Assert.True(m.X > Width * 0.65, "a main banner is not in the column on the right"));
        var row = Colours.Select(k => Find(p, k, y => y > Height * 0.75)).ToArray();
        Assert.All(row.Zip(Colours), r => Assert.True(r.First.Count > 5000, $"{r.Second.Game} backscreen banner missing"));
    }

    private static (int Count, double X, double Y) Find(Picture p, (string, byte, byte, byte) colour, Func<int, bool> rows)
    {
        long sx = 0, sy = 0;
        var n = 0;
        for (var y = 0; y < p.Height; y++)
        {
            if (!rows(y)) continue;
            for (var x = 0; x < p.Width; x++)
            {
                if (!Near(p[x, y], colour)) continue;
                sx += x;
                sy += y;
                n++;
            }
        }
        return n == 0 ? (0, double.NaN, double.NaN) : (n, sx / (double)n, sy / (double)n);
    }
}
