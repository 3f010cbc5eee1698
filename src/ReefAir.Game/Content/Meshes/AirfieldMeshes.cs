using System.Numerics;
using ReefAir.Engine.Rendering;

namespace ReefAir.Game.Content.Meshes;

/// <summary>
/// The airfield's meshes: paved slabs with their markings, hangars, the control tower and the windsock.
/// Markings are cut into the slab's top face rather than laid over it, so they never flicker against the
/// asphalt however far away the camera is.
/// </summary>
public static class AirfieldMeshes
{
    public enum PavementKind
    {
        /// <summary>Plain slab.</summary>
        None,

        /// <summary>Edge lines, centre-line dashes, threshold bars, aiming marks and the numbers at both ends.</summary>
        Runway,

        /// <summary>A yellow centre line along the length and yellow edge lines.</summary>
        Taxiway,

        /// <summary>Light concrete with a yellow border line.</summary>
        Apron,
    }

    private static readonly Color Asphalt = Color.FromHex("3D4046");
    private static readonly Color TaxiAsphalt = Color.FromHex("4A4D53");
    private static readonly Color Concrete = Color.FromHex("A5A8AC");
    private static readonly Color White = Color.FromHex("F4F4F2");
    private static readonly Color Yellow = Color.FromHex("E9C23B");

    /// <summary>
    /// A slab <paramref name="length"/> along local X, <paramref name="width"/> along Z and
    /// <paramref name="thickness"/> high, centred on the origin: its top is at +thickness/2, where a box
    /// collider of the same size has its top too.
    /// </summary>
    public static Mesh Pavement(float length, float width, float thickness, PavementKind kind)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(thickness);
        var baseColor = kind switch
        {
            PavementKind.Taxiway => TaxiAsphalt,
            PavementKind.Apron => Concrete,
            _ => Asphalt,
        };
        var marks = kind switch
        {
            PavementKind.Runway => RunwayMarkings(length, width),
            PavementKind.Taxiway => TaxiwayMarkings(length, width),
            PavementKind.Apron => ApronMarkings(length, width),
            _ => [],
        };
        var b = new LowPolyBuilder();
        var hx = length * 0.5f;
        var hz = width * 0.5f;
        var top = thickness * 0.5f;
        var inside = new Vector3(0f, -thickness, 0f);
        TopFace(b, hx, hz, top, baseColor, marks, inside);
        var bottom = -top;
        b.Quad(new(-hx, bottom, -hz), new(hx, bottom, -hz), new(hx, top, -hz), new(-hx, top, -hz), baseColor, Vector3.Zero);
        b.Quad(new(-hx, bottom, hz), new(hx, bottom, hz), new(hx, top, hz), new(-hx, top, hz), baseColor, Vector3.Zero);
        b.Quad(new(-hx, bottom, -hz), new(-hx, bottom, hz), new(-hx, top, hz), new(-hx, top, -hz), baseColor, Vector3.Zero);
        b.Quad(new(hx, bottom, -hz), new(hx, bottom, hz), new(hx, top, hz), new(hx, top, -hz), baseColor, Vector3.Zero);
        return b.Build($"Pavement {kind}");
    }

    /// <summary>
    /// Splits the top into the grid of every marking edge and emits one quad per run of equal colour along
    /// each strip: coplanar, non-overlapping faces, a few thousand triangles for a whole runway.
    /// </summary>
    private static void TopFace(LowPolyBuilder b, float hx, float hz, float y, Color baseColor, List<Mark> marks, Vector3 inside)
    {
        var xs = new SortedSet<float> { -hx, hx };
        var zs = new SortedSet<float> { -hz, hz };
        foreach (var m in marks)
        {
            xs.Add(Math.Clamp(m.X0, -hx, hx));
            xs.Add(Math.Clamp(m.X1, -hx, hx));
            zs.Add(Math.Clamp(m.Z0, -hz, hz));
            zs.Add(Math.Clamp(m.Z1, -hz, hz));
        }
        var xa = xs.ToArray();
        var za = zs.ToArray();
        for (var j = 0; j + 1 < za.Length; j++)
        {
            var z0 = za[j];
            var z1 = za[j + 1];
            var zc = (z0 + z1) * 0.5f;
            var runStart = xa[0];
            var runColor = ColorAt(marks, (xa[0] + xa[1]) * 0.5f, zc, baseColor);
            for (var i = 1; i < xa.Length; i++)
            {
                var next = i + 1 < xa.Length ? ColorAt(marks, (xa[i] + xa[i + 1]) * 0.5f, zc, baseColor) : (Color?)null;
                if (next == runColor) continue;
                b.Quad(new(runStart, y, z0), new(xa[i], y, z0), new(xa[i], y, z1), new(runStart, y, z1), runColor, inside);
                runStart = xa[i];
                if (next is { } c) runColor = c;
            }
        }
    }

    private static Color ColorAt(List<Mark> marks, float x, float z, Color baseColor)
    {
        // Later marks win, so a mark may be painted over another.
        for (var i = marks.Count - 1; i >= 0; i--)
        {
            var m = marks[i];
            if (x > m.X0 && x < m.X1 && z > m.Z0 && z < m.Z1) return m.Color;
        }
        return baseColor;
    }

    private static List<Mark> RunwayMarkings(float length, float width)
    {
        var marks = new List<Mark>();
        var hx = length * 0.5f;
        var hz = width * 0.5f;
        const float edge = 0.9f;
        marks.Add(new(-hx + 1f, hz - 1f - edge, hx - 1f, hz - 1f, White));
        marks.Add(new(-hx + 1f, -hz + 1f, hx - 1f, -hz + 1f + edge, White));

        // Threshold bars across each end, in pairs either side of the centre line.
        const float barStart = 6f, barLength = 30f, barWidth = 1.8f;
        var bars = Math.Max(1, (int)((hz - 3f - 2f) / 3.5f));
        for (var end = -1; end <= 1; end += 2)
        {
            var xIn = end * (hx - barStart);
            var xOut = end * (hx - barStart - barLength);
            for (var i = 0; i < bars; i++)
            {
                var z0 = 2f + i * 3.5f;
                marks.Add(new(MathF.Min(xIn, xOut), z0, MathF.Max(xIn, xOut), z0 + barWidth, White));
                marks.Add(new(MathF.Min(xIn, xOut), -z0 - barWidth, MathF.Max(xIn, xOut), -z0, White));
            }
        }

        // Numbers: the end at +X is where a take-off towards −X starts (heading 270, "27"); the other end reads "09".
        const float digitsStart = 45f, digitHeight = 18f;
        AddNumber(marks, hx - digitsStart, -1f, "27");
        AddNumber(marks, -hx + digitsStart, 1f, "09");

        // Aiming-point blocks, 300 m in from each threshold.
        for (var end = -1; end <= 1; end += 2)
        {
            var x0 = end * (hx - 300f);
            var x1 = end * (hx - 345f);
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var za = side * 4.5f;
                var zb = side * 8.5f;
                marks.Add(new(MathF.Min(x0, x1), MathF.Min(za, zb), MathF.Max(x0, x1), MathF.Max(za, zb), White));
            }
        }

        // Centre-line dashes between the numbers.
        const float dash = 30f, gap = 20f, line = 0.9f;
        var start = -hx + digitsStart + digitHeight + 15f;
        for (var x = start; x + dash <= hx - digitsStart - digitHeight - 15f; x += dash + gap)
            marks.Add(new(x, -line * 0.5f, x + dash, line * 0.5f, White));
        return marks;
    }

    /// <summary>
    /// Block digits read by a pilot rolling along <paramref name="readDirection"/> (±1 along X): each digit's
    /// top points that way, its right is the pilot's right, and the number starts at <paramref name="nearX"/>.
    /// </summary>
    private static void AddNumber(List<Mark> marks, float nearX, float readDirection, string digits)
    {
        const float h = 18f, w = 8f, s = 1.8f, spacing = 3f;
        var total = digits.Length * w + (digits.Length - 1) * spacing;
        for (var d = 0; d < digits.Length; d++)
        {
            var u0 = -total * 0.5f + d * (w + spacing);
            foreach (var (a0, b0, a1, b1) in Segments(digits[d], w, h, s))
            {
                // Digit (u right, v up) to slab (x, z): up runs along the reading direction; the pilot's
                // right is +Z when rolling towards −X and −Z when rolling towards +X.
                var xA = nearX + readDirection * b0;
                var xB = nearX + readDirection * b1;
                var zA = -readDirection * (u0 + a0);
                var zB = -readDirection * (u0 + a1);
                marks.Add(new(MathF.Min(xA, xB), MathF.Min(zA, zB), MathF.Max(xA, xB), MathF.Max(zA, zB), White));
            }
        }
    }

    /// <summary>Seven-segment strokes of a digit as (u0, v0, u1, v1) rectangles in a w × h box.</summary>
    private static IEnumerable<(float, float, float, float)> Segments(char digit, float w, float h, float s)
    {
        var lit = digit switch
        {
            '0' => "abcdef",
            '1' => "bc",
            '2' => "abdeg",
            '3' => "abcdg",
            '4' => "bcfg",
            '5' => "acdfg",
            '6' => "acdefg",
            '7' => "abc",
            '8' => "abcdefg",
            '9' => "abcdfg",
            _ => "",
        };
        var m = h * 0.5f;
        foreach (var c in lit)
        {
            yield return c switch
            {
                'a' => (0f, h - s, w, h),
                'b' => (w - s, m, w, h),
                'c' => (w - s, 0f, w, m),
                'd' => (0f, 0f, w, s),
                'e' => (0f, 0f, s, m),
                'f' => (0f, m, s, h),
                _ => (0f, m - s * 0.5f, w, m + s * 0.5f),
            };
        }
    }

    private static List<Mark> TaxiwayMarkings(float length, float width)
    {
        var hx = length * 0.5f;
        var hz = width * 0.5f;
        return
        [
            new(-hx, -0.25f, hx, 0.25f, Yellow),
            new(-hx, hz - 0.9f, hx, hz - 0.5f, Yellow),
            new(-hx, -hz + 0.5f, hx, -hz + 0.9f, Yellow),
        ];
    }

    private static List<Mark> ApronMarkings(float length, float width)
    {
        var hx = length * 0.5f;
        var hz = width * 0.5f;
        var marks = new List<Mark>
        {
            new(-hx + 1f, -hz + 1f, hx - 1f, -hz + 1.4f, Yellow),
            new(-hx + 1f, hz - 1.4f, hx - 1f, hz - 1f, Yellow),
            new(-hx + 1f, -hz + 1f, -hx + 1.4f, hz - 1f, Yellow),
            new(hx - 1.4f, -hz + 1f, hx - 1f, hz - 1f, Yellow),
        };
        // Parking stands: lead-in lines from the taxiway side.
        for (var x = -hx + 40f; x <= hx - 40f; x += 45f)
            marks.Add(new(x - 0.2f, -hz + 1.4f, x + 0.2f, hz * 0.2f, Yellow));
        return marks;
    }

    /// <summary>
    /// A hangar of <paramref name="size"/> (width X, wall height Y, depth Z) standing on the origin, with a
    /// gable roof of <paramref name="roofHeight"/> whose ridge runs along Z and a door in the −Z gable end.
    /// </summary>
    public static Mesh Hangar(Vector3 size, float roofHeight, Color wall, Color roof, Color door)
    {
        var b = new LowPolyBuilder();
        var hx = size.X * 0.5f;
        var hz = size.Z * 0.5f;
        var h = size.Y;
        var inside = new Vector3(0f, h * 0.5f, 0f);
        Box(b, new Vector3(-hx, 0f, -hz), new Vector3(hx, h, hz), wall);
        // Gable ends, then the two roof slopes with a little overhang.
        var ridge = h + roofHeight;
        b.Triangle(new(-hx, h, -hz), new(hx, h, -hz), new(0f, ridge, -hz), wall, inside);
        b.Triangle(new(-hx, h, hz), new(hx, h, hz), new(0f, ridge, hz), wall, inside);
        const float over = 0.6f;
        var ox = hx + over;
        var drop = roofHeight * over / hx;
        b.Quad(new(-ox, h - drop, -hz - over), new(0f, ridge, -hz - over), new(0f, ridge, hz + over), new(-ox, h - drop, hz + over), roof, inside);
        b.Quad(new(ox, h - drop, -hz - over), new(0f, ridge, -hz - over), new(0f, ridge, hz + over), new(ox, h - drop, hz + over), roof, inside);
        // The roof's underside, so it is not see-through from below the eaves.
        b.Quad(new(-ox, h - drop, -hz - over), new(0f, ridge, -hz - over), new(0f, ridge, hz + over), new(-ox, h - drop, hz + over), roof, new Vector3(-ox, ridge + 10f, 0f));
        b.Quad(new(ox, h - drop, -hz - over), new(0f, ridge, -hz - over), new(0f, ridge, hz + over), new(ox, h - drop, hz + over), roof, new Vector3(ox, ridge + 10f, 0f));
        // The door: a slightly proud panel over most of the front.
        var dx = hx * 0.8f;
        var dz = -hz - 0.15f;
        b.Quad(new(-dx, 0f, dz), new(dx, 0f, dz), new(dx, h * 0.85f, dz), new(-dx, h * 0.85f, dz), door, inside);
        for (var i = 1; i < 4; i++)
        {
            var x = -dx + i * dx * 0.5f;
            b.Quad(new(x - 0.15f, 0f, dz - 0.1f), new(x + 0.15f, 0f, dz - 0.1f), new(x + 0.15f, h * 0.85f, dz - 0.1f), new(x - 0.15f, h * 0.85f, dz - 0.1f), wall * 0.8f, inside);
        }
        return b.Build("Hangar");
    }

    /// <summary>A control tower standing on the origin: a shaft, a glazed cab with a roof, and an antenna mast.</summary>
    public static Mesh ControlTower(float height)
    {
        var b = new LowPolyBuilder();
        var wall = Color.FromHex("EFEBE1");
        var band = Color.FromHex("D9553A");
        var glass = Color.FromHex("35546E");
        var roof = Color.FromHex("60656C");
        Box(b, new(-2.5f, 0f, -2.5f), new(2.5f, height, 2.5f), wall);
        Box(b, new(-2.6f, height * 0.55f, -2.6f), new(2.6f, height * 0.55f + 0.8f, 2.6f), band);
        Box(b, new(-4.2f, height, -4.2f), new(4.2f, height + 0.8f, 4.2f), wall);
        Box(b, new(-4f, height + 0.8f, -4f), new(4f, height + 3.6f, 4f), glass);
        Box(b, new(-4.6f, height + 3.6f, -4.6f), new(4.6f, height + 4.2f, 4.6f), roof);
        Box(b, new(-0.12f, height + 4.2f, -0.12f), new(0.12f, height + 9f, 0.12f), band);
        return b.Build("Control tower");
    }

    /// <summary>A windsock: a mast on the origin and a striped sock blowing towards +X from its top.</summary>
    public static Mesh Windsock(float mastHeight = 7f)
    {
        var b = new LowPolyBuilder();
        var mast = Color.FromHex("D8D8D8");
        Box(b, new(-0.08f, 0f, -0.08f), new(0.08f, mastHeight + 0.3f, 0.08f), mast);
        const int sides = 6, bands = 5;
        const float length = 3.6f, r0 = 0.55f, r1 = 0.28f;
        var orange = Color.FromHex("F06A1D");
        var white = Color.FromHex("F6F4EE");
        for (var k = 0; k < bands; k++)
        {
            var x0 = length * k / bands;
            var x1 = length * (k + 1) / bands;
            // A slight droop along the sock: the wind is a breeze, not a gale.
            var y0 = mastHeight - 0.08f * x0;
            var y1 = mastHeight - 0.08f * x1;
            var ra = r0 + (r1 - r0) * k / bands;
            var rb = r0 + (r1 - r0) * (k + 1) / bands;
            var c = k % 2 == 0 ? orange : white;
            for (var s = 0; s < sides; s++)
            {
                var a0 = 2f * MathF.PI * s / sides;
                var a1 = 2f * MathF.PI * (s + 1) / sides;
                Vector3 P(float x, float y, float r, float a) => new(x, y + r * MathF.Cos(a), r * MathF.Sin(a));
                var axis = new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, 0f);
                b.Quad(P(x0, y0, ra, a0), P(x1, y1, rb, a0), P(x1, y1, rb, a1), P(x0, y0, ra, a1), c, axis);
            }
        }
        return b.Build("Windsock");
    }

    private static void Box(LowPolyBuilder b, Vector3 min, Vector3 max, Color c)
    {
        var inside = (min + max) * 0.5f;
        Vector3 P(int x, int y, int z) => new(x == 0 ? min.X : max.X, y == 0 ? min.Y : max.Y, z == 0 ? min.Z : max.Z);
        b.Quad(P(0, 0, 0), P(1, 0, 0), P(1, 1, 0), P(0, 1, 0), c, inside);
        b.Quad(P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1), c, inside);
        b.Quad(P(0, 0, 0), P(0, 0, 1), P(0, 1, 1), P(0, 1, 0), c, inside);
        b.Quad(P(1, 0, 0), P(1, 0, 1), P(1, 1, 1), P(1, 1, 0), c, inside);
        b.Quad(P(0, 1, 0), P(1, 1, 0), P(1, 1, 1), P(0, 1, 1), c, inside);
    }

    private readonly record struct Mark(float X0, float Z0, float X1, float Z1, Color Color);
}
