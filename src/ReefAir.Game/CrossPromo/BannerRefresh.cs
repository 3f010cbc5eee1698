using ReefAir.Engine;
using ReefAir.Engine.Logging;

namespace ReefAir.Game.CrossPromo;

/// <summary>The periodic banner refresh shared by <see cref="Coolmanager"/>, <see cref="MANAGER"/> and the menu controller.</summary>
public static class BannerRefresh
{
    /// <summary>Seconds from a component's start to the first refresh, and between refreshes.</summary>
    public const float Period = 5f;

    /// <summary>Makes the host's banner manager choose both lists again, main first; each list only when ready.</summary>
    public static void ResetBoth(GameHost host)
    {
        if (XPB_Manager.Instance(host) is not { } manager) return;
        manager.ResetMainBanners();
        manager.ResetBackscreenBanners();
    }

    /// <summary>The menu controller's and <see cref="Coolmanager"/>'s refresh: reset both lists, then log it.</summary>
    public static void ResetAndLog(GameHost host)
    {
        ResetBoth(host);
        Log.Write("XPB reset Now");
    }
}
