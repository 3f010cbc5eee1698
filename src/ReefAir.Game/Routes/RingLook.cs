using ReefAir.Engine;
using ReefAir.Engine.Rendering;

namespace ReefAir.Game.Routes;

/// <summary>
/// Colours a checkpoint ring by its state, so the next target reads at a glance: the current ring is
/// saturated and glowing, waiting rings are pale, done rings keep the bright colour while they shrink away.
/// It only swaps materials when the state changes.
/// </summary>
public sealed class RingLook : Component
{
    public Material? ActiveMaterial { get; set; }

    public Material? WaitingMaterial { get; set; }

    private FlightCheckpoint? ring;
    private readonly List<MeshRenderer> renderers = [];
    private FlightCheckpoint.State shown = (FlightCheckpoint.State)(-1);

    protected override void Start()
    {
        ring = GetComponent<FlightCheckpoint>();
        GameObject.GetComponentsInChildren(renderers, includeInactive: true);
    }

    protected override void Update()
    {
        if (ring is null || ring.CrtState == shown) return;
        shown = ring.CrtState;
        var m = shown == FlightCheckpoint.State.Inactive ? WaitingMaterial : ActiveMaterial;
        if (m is null) return;
        for (var i = 0; i < renderers.Count; i++) renderers[i].Material = m;
    }
}
