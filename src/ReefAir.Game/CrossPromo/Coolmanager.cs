/*
 * Drives the periodic banner reset: Awake puts the component in the host's Refresh slot, replacing
 * any earlier one, and Start sets a repeating timer that calls invoker_XPB_reset by name.
 */
using ReefAir.Engine;
using ReefAir.Engine.Logging;

namespace ReefAir.Game.CrossPromo;

/// <summary>Makes the banner manager choose its banners again every 5 seconds, from 5 seconds after its start.</summary>
public sealed class Coolmanager : Component
{
    protected override void Awake() => CrossPromoInstances.Of(Host).Refresh = this;

    protected override void Start()
    {
        InvokeRepeating(nameof(invoker_XPB_reset), BannerRefresh.Period, BannerRefresh.Period);
        Log.Write("XPB reset Now InvokeRepeating");
    }

    protected override void OnDestroy()
    {
        var instances = CrossPromoInstances.Of(Host);
        // If a later component took the slot, destroying this one must not clear it.
        if (instances.Refresh == this) instances.Refresh = null;
    }

#pragma warning disable IDE1006 // called by name from the repeating timer; keeps its given name
    public void invoker_XPB_reset() => BannerRefresh.ResetAndLog(Host);
#pragma warning restore IDE1006
}
