namespace ReefAir.Window.Tests;

/// <summary>
/// The game opens on its main menu in every window shape: a navy card on the left half with the amber Play
/// button and the title, the island visible on the right, nothing of the menu spilling past the centre. The
/// right edge holds the More Games card (368 units wide, its outer edge 16 units in), left out of the check. The
/// card is translucent: the island shows through it, so it is blended after the world was drawn unblended.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class MenuScreenshotTests(DisplayFixture display)
{
    private static bool IsCardNavy((int R, int G, int B) c) => c.R < 45 && c.G is > 20 and < 65 && c.B is > 35 and < 95 && c.B > c.R + 12;

    private static bool IsAmber((int R, int G, int B) c) => c.R > 200 && c.G is > 140 and < 190 && c.B < 80;

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_main_menu_sits_on_the_left_half_with_its_play_button(int width, int height)
    {
        Assert.True(display.Display is not null, display.Problem ?? "no display");
        var file = Path.Combine(Path.GetTempPath(), $"reefair-menu-{width}-{Environment.ProcessId}.png");
        var data = Path.Combine(Path.GetTempPath(), $"reefair-menu-data-{width}-{Environment.ProcessId}");
        var run = GameProcess.Run(display.Display, "--width", $"{width}", "--height", $"{height}", "--hidden-window",
            "--data-dir", data, "--screenshot", file, "--frames", "60");
        Assert.True(run.ExitCode == 0 && File.Exists(file), $"exit {run.ExitCode}: {run.StdErr}");
        var p = Picture.Load(file);
        File.Delete(file);
        Directory.Delete(data, recursive: true);

        var card = p.Find(IsCardNavy, x => x < width / 2);
        Assert.True(card.Count > width * height / 12, $"no menu card on the left ({card.Count} px)");
        var moreGames = width - 400f * height / 720f;
        Assert.True(p.Find(IsCardNavy, x => x > width * 0.56 && x < moreGames).Count < width * height / 200, "the menu card reaches into the right half");
        // Blended over the island, the card's navy takes many shades: at 1280×720 its commonest was a fifth of it.
        // Left unblended by the world before it, 98% of it was the one colour it is drawn in.
        var shades = new Dictionary<(int, int, int), int>();
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width / 2; x++)
                if (IsCardNavy(p[x, y])) shades[p[x, y]] = shades.GetValueOrDefault(p[x, y]) + 1;
        var commonest = shades.Values.Max();
        Assert.True(commonest < card.Count * 0.6, $"{commonest} of the card's {card.Count} pixels are one shade: nothing shows through it");
        var play = p.Find(IsAmber, x => x < width / 2);
        Assert.True(play.Count > width * height / 80, $"no amber Play button ({play.Count} px)");
        // Play is the first button, in the upper half of the card.
        Assert.InRange(play.Y, height * 0.3, height * 0.55);
    }
}
