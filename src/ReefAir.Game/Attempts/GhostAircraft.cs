using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Rendering;
using ReefAir.Game.Flight;

namespace ReefAir.Game.Attempts;

/// <summary>
/// The personal best flown again beside the player: a translucent copy of the aircraft's model that takes
/// the best run's pose at the attempt's time. Shown only while a compared attempt runs, a best exists and
/// the ghost option is on; built once at start from the aircraft's own mesh renderers.
/// </summary>
public sealed class GhostAircraft : Component
{
    /// <summary>The ghost's tint; its alpha is how much of it shows.</summary>
    public Color Tint = new(0.75f, 0.9f, 1f, 0.38f);

    private readonly List<MeshRenderer> parts = [];
    private RouteAttempt? attempt;
    private bool shown = true;

    /// <summary>True while the ghost is drawn.</summary>
    public bool Visible => shown && parts.Count > 0;

    protected override void Start()
    {
        attempt = FindFirst<RouteAttempt>();
        var aircraft = FindFirst<AircraftController>();
        if (attempt is null || aircraft is null)
        {
            Log.Write("GhostAircraft: no RouteAttempt or AircraftController in the scene; no ghost is shown.");
            return;
        }
        CopyModel(aircraft.GameObject);
        Show(false);
    }

    protected override void LateUpdate()
    {
        var a = attempt;
        var best = a?.Best;
        var show = a is { Running: true, Practice: false, Flying: true } && best is not null && a.GhostEnabled;
        Show(show);
        if (!show) return;
        var pose = best!.PoseAt(a!.Elapsed);
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    /// <summary>One translucent renderer per renderer of the aircraft, at the same place relative to its root.</summary>
    private void CopyModel(GameObject aircraft)
    {
        var source = aircraft.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var rootInverse = Matrix4x4.Invert(aircraft.Transform.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        foreach (var r in source)
        {
            if (r.Mesh is null) continue;
            var local = r.Transform.LocalToWorld * rootInverse;
            if (!Matrix4x4.Decompose(local, out var scale, out var rotation, out var position)) continue;
            var go = GameObject.Scene.CreateObject("Ghost " + r.GameObject.Name, Transform);
            go.Transform.LocalPosition = position;
            go.Transform.LocalRotation = rotation;
            go.Transform.LocalScale = scale;
            var copy = go.AddComponent<MeshRenderer>();
            copy.Mesh = r.Mesh;
            var material = (r.Material ?? new Material()).Clone();
            material.Color = material.Color * Tint;
            material.Transparent = true;
            copy.Material = material;
            copy.CastShadows = false;
            copy.ReceiveShadows = false;
            parts.Add(copy);
        }
    }

    private void Show(bool show)
    {
        if (show == shown) return;
        shown = show;
        for (var i = 0; i < parts.Count; i++) parts[i].Enabled = show;
    }
}
