using System.Numerics;
using ReefAir.Engine.Rendering;

namespace ReefAir.Game.Content.Meshes;

/// <summary>
/// The trainer aircraft's parts as low-poly meshes: a lofted fuselage, tapered wings and tail surfaces,
/// a canopy, a spinner and propeller, wheels and gear legs. Sizes are in metres, nose along +Z.
/// </summary>
public static class AircraftMeshes
{
    private static readonly Color Body = Color.FromHex("#F4F1EA");
    private static readonly Color Stripe = Color.FromHex("#E8542E");
    private static readonly Color Dark = Color.FromHex("#2B2F38");
    private static readonly Color Glass = Color.FromHex("#5FA8D8");
    private static readonly Color Metal = Color.FromHex("#9AA3AD");

    /// <summary>One cross-section of the fuselage: position along the nose axis, half width, half height, centre height.</summary>
    private readonly record struct Section(float Z, float HalfWidth, float HalfHeight, float Y, Color Color);

    /// <summary>An eight-sided lofted fuselage about 7 m long, nose at +Z, with a coloured stripe section.</summary>
    public static Mesh Fuselage()
    {
        Section[] sections =
        [
            new(3.6f, 0.28f, 0.28f, 0.05f, Dark),
            new(3.2f, 0.48f, 0.5f, 0.05f, Stripe),
            new(2.2f, 0.56f, 0.62f, 0.08f, Body),
            new(0.6f, 0.56f, 0.66f, 0.12f, Body),
            new(-1.0f, 0.46f, 0.52f, 0.14f, Stripe),
            new(-2.4f, 0.3f, 0.36f, 0.2f, Body),
            new(-3.4f, 0.12f, 0.2f, 0.32f, Body),
        ];
        const int sides = 8;
        var b = new LowPolyBuilder();
        Span<Vector3> ring0 = stackalloc Vector3[sides];
        Span<Vector3> ring1 = stackalloc Vector3[sides];
        for (var s = 0; s < sections.Length - 1; s++)
        {
            Ring(sections[s], ring0);
            Ring(sections[s + 1], ring1);
            var inside = new Vector3(0, (sections[s].Y + sections[s + 1].Y) * 0.5f, (sections[s].Z + sections[s + 1].Z) * 0.5f);
            for (var i = 0; i < sides; i++)
            {
                var j = (i + 1) % sides;
                // The lower half of the stripe sections stays white: a cheek stripe rather than a band.
                var color = ring0[i].Y < inside.Y - 0.2f ? Body : sections[s].Color;
                b.Quad(ring0[i], ring0[j], ring1[j], ring1[i], color, inside);
            }
        }
        CapRing(b, sections[0], Dark, +1);
        CapRing(b, sections[^1], Body, -1);
        return b.Build("fuselage");

        static void Ring(Section sec, Span<Vector3> ring)
        {
            for (var i = 0; i < ring.Length; i++)
            {
                var a = (i + 0.5f) * MathF.Tau / ring.Length;
                ring[i] = new Vector3(MathF.Cos(a) * sec.HalfWidth, sec.Y + MathF.Sin(a) * sec.HalfHeight, sec.Z);
            }
        }

        static void CapRing(LowPolyBuilder b, Section sec, Color color, int direction)
        {
            Span<Vector3> ring = stackalloc Vector3[8];
            Ring(sec, ring);
            var centre = new Vector3(0, sec.Y, sec.Z);
            var inside = centre - new Vector3(0, 0, direction * 0.5f);
            for (var i = 0; i < ring.Length; i++) b.Triangle(centre, ring[i], ring[(i + 1) % ring.Length], color, inside);
        }
    }

    /// <summary>
    /// A tapered flying surface along +X from the root (x = 0): a wing half, a tailplane half, or (with
    /// <paramref name="vertical"/>) the fin along +Y. The chord runs along Z with the leading edge at +Z.
    /// </summary>
    public static Mesh Surface(float span, float rootChord, float tipChord, float thickness, float sweep, bool vertical = false, string colorHex = "#F4F1EA", string tipHex = "#E8542E", bool mirror = false)
    {
        var body = Color.FromHex(colorHex);
        var tip = Color.FromHex(tipHex);
        var b = new LowPolyBuilder();
        // Root and tip profiles: a flat-bottomed six-point section, thickest a third back from the leading edge.
        Span<Vector3> root = stackalloc Vector3[6];
        Span<Vector3> end = stackalloc Vector3[6];
        Profile(root, 0f, rootChord, thickness, 0f);
        Profile(end, span, tipChord, thickness * 0.6f, -sweep);
        var inside = new Vector3(span * 0.5f, 0, -sweep * 0.5f);
        for (var i = 0; i < 6; i++)
        {
            var j = (i + 1) % 6;
            b.Quad(Map(root[i]), Map(root[j]), Map(end[j]), Map(end[i]), body, Map(inside));
        }
        for (var i = 1; i < 5; i++)
        {
            b.Triangle(Map(root[0]), Map(root[i]), Map(root[i + 1]), body, Map(inside));
            b.Triangle(Map(end[0]), Map(end[i]), Map(end[i + 1]), tip, Map(inside));
        }
        return b.Build(vertical ? "fin" : "surface");

        // A mirrored surface (the left wing) is built from mirrored points rather than a negative scale,
        // so its faces keep the engine's front-face winding.
        Vector3 Map(Vector3 p)
        {
            var q = vertical ? new Vector3(p.Y, p.X, p.Z) : p;
            return mirror ? q with { X = -q.X } : q;
        }

        static void Profile(Span<Vector3> pts, float x, float chord, float thick, float z0)
        {
            var lead = z0 + chord * 0.5f;
            pts[0] = new Vector3(x, 0, lead);
            pts[1] = new Vector3(x, thick * 0.5f, lead - chord * 0.3f);
            pts[2] = new Vector3(x, thick * 0.25f, lead - chord * 0.75f);
            pts[3] = new Vector3(x, 0, lead - chord);
            pts[4] = new Vector3(x, -thick * 0.15f, lead - chord * 0.6f);
            pts[5] = new Vector3(x, -thick * 0.2f, lead - chord * 0.25f);
        }
    }

    /// <summary>The cockpit canopy: a faceted glass bubble sitting on the fuselage.</summary>
    public static Mesh Canopy()
    {
        var b = new LowPolyBuilder();
        var inside = new Vector3(0, 0.1f, 0);
        Vector3[] front = [new(-0.42f, 0, 0.9f), new(0.42f, 0, 0.9f)];
        Vector3[] top = [new(-0.3f, 0.42f, 0.1f), new(0.3f, 0.42f, 0.1f), new(0.3f, 0.36f, -0.7f), new(-0.3f, 0.36f, -0.7f)];
        Vector3[] back = [new(-0.44f, 0, -1.3f), new(0.44f, 0, -1.3f)];
        Vector3[] mid = [new(-0.5f, 0, 0f), new(0.5f, 0, 0f)];
        b.Quad(front[0], front[1], top[1], top[0], Glass, inside);
        b.Quad(top[0], top[1], top[2], top[3], Glass, inside);
        b.Quad(top[3], top[2], back[1], back[0], Dark, inside);
        b.Triangle(front[1], mid[1], top[1], Glass, inside);
        b.Triangle(front[0], mid[0], top[0], Glass, inside);
        b.Quad(mid[1], top[1], top[2], back[1], Glass, inside);
        b.Quad(mid[0], top[0], top[3], back[0], Glass, inside);
        return b.Build("canopy");
    }

    /// <summary>A two-bladed propeller in the XY plane with a pointed spinner towards +Z.</summary>
    public static Mesh Propeller(float radius = 1.1f)
    {
        var b = new LowPolyBuilder();
        var inside = Vector3.Zero;
        const int sides = 8;
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var p0 = new Vector3(MathF.Cos(a0) * 0.22f, MathF.Sin(a0) * 0.22f, 0);
            var p1 = new Vector3(MathF.Cos(a1) * 0.22f, MathF.Sin(a1) * 0.22f, 0);
            b.Triangle(p0, p1, new Vector3(0, 0, 0.45f), i % 2 == 0 ? Stripe : Body, new Vector3(0, 0, 0.1f));
            b.Triangle(p0, p1, new Vector3(0, 0, -0.05f), Dark, new Vector3(0, 0, 0.1f));
        }
        foreach (var sign in (ReadOnlySpan<float>)[1f, -1f])
        {
            var tip = new Vector3(0, sign * radius, -0.02f);
            var l = new Vector3(-0.1f, sign * 0.2f, 0.02f);
            var r = new Vector3(0.1f, sign * 0.2f, -0.04f);
            var tipL = new Vector3(-0.06f, sign * radius * 0.92f, 0.0f);
            b.Quad(l, r, tip, tipL, Dark, inside + new Vector3(0, 0, -1));
            b.Quad(l, r, tip, tipL, Dark, inside + new Vector3(0, 0, 1));
        }
        return b.Build("propeller");
    }

    /// <summary>A wheel: an eight-sided tyre with a metal hub, axle along X.</summary>
    public static Mesh Wheel(float radius = 0.4f, float width = 0.22f)
    {
        var b = new LowPolyBuilder();
        const int sides = 10;
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var p0 = new Vector3(0, MathF.Cos(a0) * radius, MathF.Sin(a0) * radius);
            var p1 = new Vector3(0, MathF.Cos(a1) * radius, MathF.Sin(a1) * radius);
            var hw = new Vector3(width * 0.5f, 0, 0);
            b.Quad(p0 - hw, p1 - hw, p1 + hw, p0 + hw, Dark, Vector3.Zero);
            b.Triangle(p0 + hw, p1 + hw, hw * 1.3f, Metal, Vector3.Zero);
            b.Triangle(p0 - hw, p1 - hw, -hw * 1.3f, Metal, Vector3.Zero);
        }
        return b.Build("wheel");
    }

    /// <summary>A gear leg: a slim strut from the body (y = 0) down to the axle at −<paramref name="length"/>.</summary>
    public static Mesh Strut(float length = 1.1f, float thickness = 0.1f)
    {
        var b = new LowPolyBuilder();
        var t = thickness * 0.5f;
        var inside = new Vector3(0, -length * 0.5f, 0);
        Vector3[] top = [new(-t, 0, -t), new(t, 0, -t), new(t, 0, t), new(-t, 0, t)];
        Vector3[] bottom = [new(-t * 0.7f, -length, -t * 0.7f), new(t * 0.7f, -length, -t * 0.7f), new(t * 0.7f, -length, t * 0.7f), new(-t * 0.7f, -length, t * 0.7f)];
        for (var i = 0; i < 4; i++) b.Quad(top[i], top[(i + 1) % 4], bottom[(i + 1) % 4], bottom[i], Metal, inside);
        return b.Build("strut");
    }
}
