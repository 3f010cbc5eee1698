/*
 * Logs advert events through a single listener per host. Awake claims the host's listener slot,
 * and OnEnable checks that claim before it subscribes, so Awake has to run first. OnDisable takes
 * the handlers off again, and OnDestroy frees the slot for a later listener.
 */
using QEV2.Events;
using ReefAir.Engine;
using ReefAir.Engine.Logging;
using ReefAir.Game.CrossPromo;

namespace QEV2;

/// <summary>Writes the advert client's events to the log (when <see cref="m_debug"/> is on). One per host; it survives scene changes.</summary>
public sealed class XPBListener : Component
{
#pragma warning disable IDE1006 // the setting keeps its given name
    /// <summary>
    /// Read as each event arrives, so a change applies from the next event without subscribing
    /// again.
    /// </summary>
    public bool m_debug;
#pragma warning restore IDE1006

    /// <summary>
    /// Non-null only while subscribed, so OnDisable detaches from the same object that OnEnable
    /// attached to.
    /// </summary>
    private XPBEvents? events;

    protected override void Awake()
    {
        var instances = CrossPromoInstances.Of(Host);
        if (instances.Listener is { } other && other != this)
        {
            GameObject.Destroy();
            return;
        }
        instances.Listener = this;
        Host.KeepAcrossLoads(GameObject);
    }

    protected override void OnEnable()
    {
        // A duplicate that Awake turned away stops here; otherwise each event would be logged
        // twice.
        if (CrossPromoInstances.Of(Host).Listener != this) return;
        events = CrossPromoInstances.Of(Host).Events;
        events.OnAdFailedToLoad += AdFailedToLoad;
        events.OnAdReceived += AdReceived;
        events.OnAdHidden += AdHidden;
        events.OnAdShown += AdShown;
    }

    protected override void OnDisable()
    {
        if (events is null) return;
        events.OnAdFailedToLoad -= AdFailedToLoad;
        events.OnAdReceived -= AdReceived;
        events.OnAdHidden -= AdHidden;
        events.OnAdShown -= AdShown;
        events = null;
    }

    protected override void OnDestroy()
    {
        var instances = CrossPromoInstances.Of(Host);
        // A destroyed duplicate must leave the first listener's claim in place.
        if (instances.Listener == this) instances.Listener = null;
    }

    private void AdReceived(object? sender, EventAdArgs e)
    {
        if (m_debug) Log.Write(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Ad received: {0}", e.AdInfo));
    }

    private void AdFailedToLoad(object? sender, EventArgs e)
    {
        if (m_debug) Log.Write("Ad failed to load");
    }

    private void AdShown(object? sender, EventArgs e)
    {
        if (m_debug) Log.Write("Ad shown");
    }

    private void AdHidden(object? sender, EventArgs e)
    {
        if (m_debug) Log.Write("Ad hidden");
    }
}
