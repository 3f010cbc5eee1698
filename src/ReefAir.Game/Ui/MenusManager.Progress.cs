namespace ReefAir.Game.Ui;

// Level progress: key "Route" + index holds the best stars of an unlocked route; a missing key is a locked route.
public sealed partial class MenusManager
{
    public const string RouteKey = "Route";

    /// <summary>Show every route without an entry as unlocked with no stars (the store is not changed).</summary>
    public bool AllLevelsUnlocked;

    private LevelButton[]? levelButtons;

    /// <summary>The level buttons by route index, once the level select has been opened.</summary>
    public IReadOnlyList<LevelButton> LevelButtons => levelButtons ?? [];

    private static string KeyOf(int route) => RouteKey + NumberText.Get(route);

    /// <summary>The best stars stored for <paramref name="route"/>, or −1 while it is locked.</summary>
    public int StoredStars(int route) => store.HasKey(KeyOf(route)) ? store.GetInt(KeyOf(route)) : -1;

    private bool IsUnlocked(int route) => AllLevelsUnlocked || store.HasKey(KeyOf(route));

    public void OpenLevelSelectMenu(bool reset)
    {
        if (LevelSelectMenu is null) return;
        GoToMenu(LevelSelectMenu, reset);
        if (levelButtons is not null) return;
        var found = LevelSelectMenu.GetComponentsInChildren<LevelButton>();
        // Stable by route index, so the lookups below can trust the order; buttons are then found by index.
        levelButtons = [.. found.OrderBy(b => b.IdxLevel)];
        foreach (var b in levelButtons)
        {
            if (b.IdxLevel < 0) continue;
            var key = KeyOf(b.IdxLevel);
            b.SetStatus(store.HasKey(key) ? store.GetInt(key) : AllLevelsUnlocked ? 0 : -1);
        }
    }

    /// <summary>
    /// Raises the stored best of <paramref name="route"/> to <paramref name="stars"/> and unlocks the next
    /// route; true when a next route exists. Buttons are found by their route index, so a missing or
    /// extra button only goes without its update.
    /// </summary>
    private bool UpdateProgress(int route, int stars)
    {
        var key = KeyOf(route);
        var best = store.HasKey(key) ? store.GetInt(key) : 0;
        if (stars > best)
        {
            store.SetInt(key, stars);
            ButtonOf(route)?.SetStatus(stars);
        }
        var next = route + 1;
        if (next >= (routesManager?.Routes.Length ?? 0)) return false;
        var nextKey = KeyOf(next);
        if (!store.HasKey(nextKey))
        {
            store.SetInt(nextKey, 0);
            ButtonOf(next)?.SetStatus(0);
        }
        return true;
    }

    private LevelButton? ButtonOf(int route)
    {
        if (levelButtons is null) return null;
        foreach (var b in levelButtons)
            if (b.IdxLevel == route) return b;
        return null;
    }
}
