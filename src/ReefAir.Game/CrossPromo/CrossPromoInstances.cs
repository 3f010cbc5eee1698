using QEV2;
using ReefAir.Engine;

namespace ReefAir.Game.CrossPromo;

/// <summary>
/// The single instances of the cross-promotion (the banner manager, the advert client and its listener, the
/// package bridge's state, the refresh component) for one host. They are class-wide in spirit, but two hosts in
/// one process (tests, tools) must never see each other's, so they hang off the host instead of a static field.
/// </summary>
public sealed class CrossPromoInstances
{
    public XPB_Manager? Manager { get; internal set; }

    public XPB? Client { get; internal set; }

    public XPBListener? Listener { get; internal set; }

    public Coolmanager? Refresh { get; internal set; }

    /// <summary>The advert client's four events; they outlive the client, so a listener may subscribe first.</summary>
    public XPBEvents Events { get; } = new();

    public JarLoaderState JarLoader { get; } = new();

    public static CrossPromoInstances Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var found = host.Services.Find<CrossPromoInstances>();
        if (found is null)
        {
            found = new CrossPromoInstances();
            host.Services.Register(found);
        }
        return found;
    }
}
