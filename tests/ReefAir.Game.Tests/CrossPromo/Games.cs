namespace ReefAir.Game.Tests.CrossPromo;

/// <summary>Feeds of made-up games: "g1", "g2", … with store addresses "…?id=com.wildmoorplays.g1" and images "/img/g1.png".</summary>
public static class Games
{
    public const string StorePrefix = "https://play.example/store/apps/details?id=";

    public static string Package(string game) => "com.wildmoorplays." + game;

    public static string Store(string game) => StorePrefix + Package(game);

    /// <summary>
    /// A feed whose main order (after the manager reverses the document) is <paramref name="screens"/>: screen 1's
    /// games first. Slot letters run a, b, c, … within each screen.
    /// </summary>
    public static string MainFeed(CrossPromoRig rig, params string[][] screens)
    {
        var mainOrder = new List<FeedSlot>();
        for (var s = 0; s < screens.Length; s++)
            for (var i = 0; i < screens[s].Length; i++)
                mainOrder.Add(Slot(rig, s + 1, i, screens[s][i]));
        mainOrder.Reverse();
        return CrossPromoRig.Feed([.. mainOrder]);
    }

    public static FeedSlot Slot(CrossPromoRig rig, int screen, int letter, string game) =>
        new($"s{screen}{(char)('a' + letter)}", Store(game), rig.ImageUrl(game + ".png"));

    /// <summary>Serves <paramref name="screens"/> as the feed and an image for every game in it.</summary>
    public static void Serve(CrossPromoRig rig, params string[][] screens)
    {
        rig.ServeFeed(MainFeed(rig, screens));
        rig.ServeImages([.. screens.SelectMany(s => s).Distinct().Select(g => g + ".png")]);
    }

    /// <summary>The game a store address promotes.</summary>
    public static string Of(string storeAddress) => storeAddress.Length == 0 ? "" : storeAddress[(storeAddress.LastIndexOf('.') + 1)..];
}
