using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Rendering;

namespace ReefAir.Game.World;

/// <summary>
/// Switches an object between its detailed version (<see cref="ObjectHQ"/>) and an optional simple one
/// (<see cref="ObjectLQ"/>) by the main camera's distance to the nearest of its <see cref="Locators"/>.
/// <para>
/// How to use it in a scene: put the component on a parent object, make the detailed and the simple
/// versions its children (or any objects) and name them with references; the locators are points spread
/// over what the object covers (the centre of a wood, the corners of a village), since the nearest one
/// decides. Near means a squared distance strictly below <see cref="DistTransition"/> squared; exactly at
/// the distance counts as far. With no locators the object is always near.
/// </para>
/// <para>
/// Cost: one squared distance per locator per frame, no square root; the objects are touched only in the
/// frame the camera crosses the threshold, because the active state of <see cref="ObjectHQ"/> itself
/// decides whether anything changes. A switched-off object is skipped by drawing and culling alike.
/// </para>
/// </summary>
public sealed class LODScript : Component
{
    /// <summary>Colour of the switch spheres in the debug view (F3): a translucent pink.</summary>
    public static readonly Color GizmoColor = new(1f, 0.8f, 0.8f, 0.3f);

    /// <summary>The detailed version; required.</summary>
    public GameObject? ObjectHQ;

    /// <summary>The simple version shown when far; optional.</summary>
    public GameObject? ObjectLQ;

    /// <summary>Reference points whose distance to the camera decides the switch.</summary>
    public GameObject?[] Locators = [];

    /// <summary>Switch distance in world units.</summary>
    public float DistTransition = 1000f;

    /// <summary>Whether the debug view draws the switch spheres.</summary>
    public bool EditorDisplaySpheres = true;

    private float distTransitionSq;
    private Action<DebugLines>? gizmos;

    /// <summary><see cref="DistTransition"/> squared, set at start.</summary>
    public float DistTransitionSq => distTransitionSq;

    protected override void Start()
    {
        ObjectLQ?.SetActive(false);
        distTransitionSq = DistTransition * DistTransition;
        if (EditorDisplaySpheres && Locators.Length > 0)
        {
            gizmos = DrawSpheres;
            Host.Rendering.DebugLines.AddSource(gizmos);
        }
    }

    protected override void OnDestroy()
    {
        if (gizmos is not null) Host.Rendering.DebugLines.RemoveSource(gizmos);
    }

    protected override void Update()
    {
        var camera = Host.Rendering.MainCamera;
        if (camera is null || ObjectHQ is null) return;
        if (NearestLocatorDistanceSq(camera.Transform.Position) < distTransitionSq)
        {
            if (ObjectHQ.ActiveSelf) return;
            ObjectHQ.SetActive(true);
            ObjectLQ?.SetActive(false);
        }
        else
        {
            if (!ObjectHQ.ActiveSelf) return;
            ObjectHQ.SetActive(false);
            ObjectLQ?.SetActive(true);
        }
    }

    /// <summary>The smallest squared distance from <paramref name="point"/> to a set locator; −1 with none.</summary>
    public float NearestLocatorDistanceSq(Vector3 point)
    {
        var best = -1f;
        for (var i = 0; i < Locators.Length; i++)
        {
            var locator = Locators[i];
            if (locator is null) continue;
            var d = Vector3.DistanceSquared(point, locator.Transform.Position);
            if (best < 0f || d < best) best = d;
        }
        return best;
    }

    // A wire sphere (three great circles) per locator, since the debug view draws lines only.
    private void DrawSpheres(DebugLines lines)
    {
        if (!EditorDisplaySpheres) return;
        const int Segments = 32;
        for (var i = 0; i < Locators.Length; i++)
        {
            if (Locators[i] is not { } locator) continue;
            var c = locator.Transform.Position;
            var r = DistTransition;
            for (var s = 0; s < Segments; s++)
            {
                var a0 = MathF.Tau * s / Segments;
                var a1 = MathF.Tau * (s + 1) / Segments;
                var (s0, c0) = MathF.SinCos(a0);
                var (s1, c1) = MathF.SinCos(a1);
                lines.Add(c + new Vector3(c0, 0, s0) * r, c + new Vector3(c1, 0, s1) * r, GizmoColor);
                lines.Add(c + new Vector3(c0, s0, 0) * r, c + new Vector3(c1, s1, 0) * r, GizmoColor);
                lines.Add(c + new Vector3(0, c0, s0) * r, c + new Vector3(0, c1, s1) * r, GizmoColor);
            }
        }
    }
}
