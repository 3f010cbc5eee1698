using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Rendering;

namespace ReefAir.Game.Routes;

/// <summary>
/// The marked rectangle on the runway in which a route ends. Its frame: origin at the middle of the near
/// (entry) edge, local z along the runway into the area, local x across it. Derived from two corner
/// markers when it first becomes active.
/// </summary>
public sealed class LandingArea : Component
{
    /// <summary>Front-left corner: on the near edge, at one side.</summary>
    public GameObject? CornerFL;

    /// <summary>Back-right corner: on the far edge, at the other side.</summary>
    public GameObject? CornerBR;

    private readonly List<MeshRenderer> renderers = [];

    public float Length { get; private set; }

    public float WidthOver2 { get; private set; }

    /// <summary>Square of the rectangle's full diagonal: a generous coarse pre-test.</summary>
    public float ExtentSq { get; private set; }

    public Vector3 Center { get; private set; }

    public bool Derived { get; private set; }

    // Derived at Awake rather than Start: a route activated in the middle of a frame is tested in that same
    // frame, and the containment test must not see zeros then. Awake runs at the first activation too.
    protected override void Awake() => Derive();

    /// <summary>Derives the rectangle from the corner markers; with a marker missing the area stays empty.</summary>
    internal void Derive()
    {
        if (CornerFL is null || CornerBR is null) return;
        var fl = CornerFL.Transform.LocalPosition;
        var br = CornerBR.Transform.LocalPosition;
        Length = br.Z;
        WidthOver2 = MathF.Abs(fl.X - br.X) * 0.5f;
        ExtentSq = 4f * WidthOver2 * WidthOver2 + Length * Length;
        Center = Transform.Position + Vector3.Normalize(Transform.Forward) * Length * 0.5f;
        Derived = true;
    }

    /// <summary>True when <paramref name="p"/> lies strictly inside the rectangle (its height is not tested).</summary>
    public bool Contains(Vector3 p)
    {
        var q = new Vector3(p.X, Center.Y, p.Z);
        if (!(Vector3.DistanceSquared(q, Center) < ExtentSq)) return false;
        var l = Transform.InverseTransformPoint(q);
        return l.X > -WidthOver2 && l.Z > 0f && l.X < WidthOver2 && l.Z < Length;
    }

    /// <summary>Shows or hides every mesh drawn by this object and its active descendants; nothing else changes.</summary>
    public void ShowHide(bool show)
    {
        renderers.Clear();
        GameObject.GetComponentsInChildren(renderers);
        foreach (var r in renderers) r.Enabled = show;
    }
}
