using ReefAir.Game.CrossPromo;

namespace ReefAir.Game.Ui;

public sealed partial class MenusManager
{
    /// <summary>The periodic banner refresh, scheduled at start every 5 s: the banner manager chooses both lists again.</summary>
#pragma warning disable IDE1006 // called by name from the repeating timer; keeps its given name
    public void invoker_XPB_reset() => BannerRefresh.ResetAndLog(Host);
#pragma warning restore IDE1006
}
