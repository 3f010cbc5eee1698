/*
 * Lays out a fixed list of sprites on one sheet, paints each from distance functions and returns
 * the sheet with its sprite rectangles as a UiAtlas. Entries builds the list, in which each item
 * carries a name, a size in cells and a paint callback; building it paints nothing. Build then
 * packs the items, runs the callbacks in parallel on separate canvases and copies the canvases
 * into the sheet on one thread. Shapes use coordinates from −1 to 1 with y up, and a later Fill
 * covers an earlier one, so the order of calls in a callback is the layer order.
 */
using System.Numerics;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.Ui;
using static ReefAir.Game.Content.Sprites.Sdf;

namespace ReefAir.Game.Content.Sprites;

/// <summary>
/// The interface atlas, painted at start from shapes: stars, lock, the gear and brake switches
/// ("_0000_Switch_left" off, "_0001_Switch_right" on), the checkpoint arrow (pointing up at rotation 0),
/// the joystick base and thumb, the airspeed dial and needle, a stretchable button card and white icons
/// that widgets tint. About 40 ms for the whole 1024 × 768 sheet.
/// </summary>
public static class InterfaceAtlas
{
    public const int Cell = 128;
    /// <summary>
    /// Eight cells across, so an entry may have at most 8 columns.
    /// </summary>
    private const int SheetWidth = 1024;

    private static readonly Color White = Color.White;
    private static readonly Color Gold = Color.FromHex("#FFC83D");
    private static readonly Color GoldRim = Color.FromHex("#E08A00");
    private static readonly Color Amber = Color.FromHex("#FFB020");
    private static readonly Color Ink = Color.FromHex("#0E2233");

    /// <summary>
    /// Paint runs on a worker thread during Build, so it should touch only the painter it is given
    /// and values nobody changes. Border goes unchanged into the AtlasSprite.
    /// </summary>
    private sealed record Entry(string Name, int Cols, int Rows, Action<SpritePainter> Paint, float Border = 0f);

    /// <summary>Every sprite name the atlas holds.</summary>
    public static IEnumerable<string> Names => Entries().Select(e => e.Name);

    public static UiAtlas Build()
    {
        var entries = Entries();
        // Shelf packing in whole cells: entries are few and small, so rows of cells are enough.
        var placements = new List<(Entry E, int X, int Y)>();
        int x = 0, y = 0, rowHeight = 0;
        foreach (var e in entries)
        {
            var w = e.Cols * Cell;
            // The test is strict, so a row that ends exactly at 1024 stays whole. The six entries
            // from StarFull to Arrow take 1+1+1+2+2+1 = 8 cells and fill the first row;
            // JoystickBase then opens the next one at y = 128.
            if (x + w > SheetWidth)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }
            placements.Add((e, x, y));
            x += w;
            // The tallest entry sets the height of its row. One-cell sprites that share a row with
            // two-cell ones leave the space below them transparent.
            rowHeight = Math.Max(rowHeight, e.Rows * Cell);
        }
        // The last row is still open when the loop ends, so its height is added here. With the
        // present list the rows start at 0, 128, 384 and 512, which gives a height of 640.
        var height = y + rowHeight;
        var pixels = new byte[SheetWidth * height * 4];
        var atlas = new UiAtlas(new Texture("interface-atlas", SheetWidth, height, pixels));
        // Each sprite is painted on its own canvas from its own shapes, so they are painted side by side (the
        // sheet took 200 ms in a fresh process painted one after another) and the sheet is the same either way.
        var painters = new SpritePainter[placements.Count];
        // Each iteration writes only its own slot of the array, so no lock is needed, and the slot
        // order keeps every canvas matched to its placement whichever finishes first.
        Parallel.For(0, placements.Count, i =>
        {
            var e = placements[i].E;
            // A pixel of margin on each side keeps bilinear sampling from bleeding into the neighbours.
            var painter = new SpritePainter(e.Cols * Cell - 2, e.Rows * Cell - 2);
            e.Paint(painter);
            painters[i] = painter;
        });
        for (var i = 0; i < placements.Count; i++)
        {
            var (e, px, py) = placements[i];
            var painter = painters[i];
            // The offset of one pixel centres the canvas, which is two pixels smaller than its
            // cells, and the rectangle registered below must use the same offset and size.
            painter.CopyTo(pixels, SheetWidth, px + 1, py + 1);
            atlas.Add(e.Name, new AtlasSprite(new RectF(px + 1, py + 1, painter.Width, painter.Height), e.Border));
        }
        // The texture was constructed before anything was painted, so the change is reported only
        // once all pixels are in place.
        atlas.Texture.MarkChanged();
        return atlas;
    }

    private static List<Entry> Entries() =>
    [
        new("StarFull", 1, 1, p =>
        {
            var star = Star(0.95f, 0.42f, new Vector2(0, -0.04f));
            var inner = Star(0.78f, 0.33f, new Vector2(0, -0.04f));
            // Taking a constant off a distance moves the outline outwards by that much and rounds
            // the corners, here by 0.04.
            p.Fill(q => Polygon(q, star) - 0.04f, GoldRim);
            p.Fill(q => Polygon(q, inner) - 0.03f, Gold);
            p.Fill(q => Circle(q, new Vector2(-0.18f, 0.18f), 0.12f), new Color(1, 1, 1, 0.45f));
        }),
        new("StarEmpty", 1, 1, p =>
        {
            var star = Star(0.95f, 0.42f, new Vector2(0, -0.04f));
            p.Fill(q => Polygon(q, star) - 0.04f, new Color(0.05f, 0.1f, 0.16f, 0.45f));
            // The absolute value turns the filled star into a band 0.06 wide on either side of its
            // edge, which reaches 0.02 beyond the dark fill.
            p.Fill(q => MathF.Abs(Polygon(q, star)) - 0.06f, new Color(1, 1, 1, 0.55f));
        }),
        new("Lock", 1, 1, p =>
        {
            // The second argument of Subtract acts as a switch: below y = 0.18 it is −1, the
            // result becomes at least 1 and nothing is painted; above, the ring passes unchanged.
            // The two legs start at the same height, so their round ends cover the hard cut.
            p.Fill(q => Subtract(Ring(q, new Vector2(0, 0.18f), 0.36f, 0.1f), q.Y < 0.18f ? -1f : 1f), White);
            p.Fill(q => Segment(q, new Vector2(-0.36f, 0.18f), new Vector2(-0.36f, -0.1f), 0.1f), White);
            p.Fill(q => Segment(q, new Vector2(0.36f, 0.18f), new Vector2(0.36f, -0.1f), 0.1f), White);
            p.Fill(q => RoundBox(q, new Vector2(0, -0.38f), new Vector2(0.6f, 0.46f), 0.14f), White);
            p.Fill(q => Union(Circle(q, new Vector2(0, -0.3f), 0.12f), Segment(q, new Vector2(0, -0.3f), new Vector2(0, -0.58f), 0.05f)), Ink);
        }),
        new("_0000_Switch_left", 2, 1, p => Switch(p, on: false)),
        new("_0001_Switch_right", 2, 1, p => Switch(p, on: true)),
        new("Arrow", 1, 1, p =>
        {
            var head = new[] { new Vector2(0, 0.92f), new Vector2(0.62f, 0.12f), new Vector2(0.24f, 0.12f), new Vector2(0.24f, -0.8f), new Vector2(-0.24f, -0.8f), new Vector2(-0.24f, 0.12f), new Vector2(-0.62f, 0.12f) };
            // The dark copy is the same outline grown by 0.07 and has to come first, so that only
            // its rim shows round the amber arrow.
            p.Fill(q => Polygon(q, head) - 0.07f, new Color(0.05f, 0.08f, 0.12f, 0.6f));
            p.Fill(q => Polygon(q, head), Amber);
        }),
        new("JoystickBase", 2, 2, p =>
        {
            p.Fill(q => Circle(q, Vector2.Zero, 0.97f), new Color(0.05f, 0.1f, 0.16f, 0.35f));
            p.Fill(q => Ring(q, Vector2.Zero, 0.93f, 0.025f), new Color(1, 1, 1, 0.7f));
            p.Fill(q => Ring(q, Vector2.Zero, 0.5f, 0.012f), new Color(1, 1, 1, 0.25f));
            foreach (var d in new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY })
            {
                var tip = d * 0.86f;
                // This is the direction turned by a quarter, giving the half width of the
                // triangle's base. For UnitX the corners are (0.86, 0), (0.74, 0.07) and (0.74,
                // −0.07).
                var side = new Vector2(-d.Y, d.X) * 0.07f;
                var tri = new[] { tip, d * 0.74f + side, d * 0.74f - side };
                p.Fill(q => Polygon(q, tri), new Color(1, 1, 1, 0.75f));
            }
        }),
        new("JoystickThumb", 1, 1, p =>
        {
            // The shadow is slightly larger and lower than the thumb: it reaches −0.96 at the
            // bottom, where the thumb ends at −0.86, but stays hidden at the top.
            p.Fill(q => Circle(q, new Vector2(0, -0.06f), 0.9f), new Color(0, 0.02f, 0.06f, 0.35f));
            p.Fill(q => Circle(q, Vector2.Zero, 0.86f), new Color(0.96f, 0.97f, 1f, 0.92f));
            p.Fill(q => Ring(q, Vector2.Zero, 0.56f, 0.04f), new Color(0.6f, 0.68f, 0.76f, 0.8f));
        }),
        new("DialFace", 2, 2, p =>
        {
            p.Fill(q => Circle(q, Vector2.Zero, 0.98f), new Color(0.05f, 0.1f, 0.16f, 0.62f));
            p.Fill(q => Ring(q, Vector2.Zero, 0.95f, 0.02f), new Color(1, 1, 1, 0.5f));
            // Ticks from 120° (0 km/h) clockwise to −120° (the scale's end), a long one every fifth.
            for (var i = 0; i <= 20; i++)
            {
                // Dial angles count from straight up, hence the added 90°. Tick 0 lies at 210°
                // (lower left), tick 10 at 90° (top) and tick 20 at −30° (lower right).
                var a = (120f - i * 12f + 90f) * MathF.PI / 180f;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var inner = i % 5 == 0 ? 0.7f : 0.8f;
                var width = i % 5 == 0 ? 0.028f : 0.016f;
                // The last five ticks, 16 to 20, are red.
                var color = i >= 16 ? new Color(1f, 0.45f, 0.3f, 0.95f) : new Color(1, 1, 1, 0.85f);
                p.Fill(q => Segment(q, dir * inner, dir * 0.9f, width), color);
            }
        }),
        new("DialNeedle", 2, 2, p =>
        {
            // The needle turns about the origin, the centre of a cell as large as the DialFace
            // one, so the two line up when drawn at the same place and size. It points up when
            // unrotated, like the dial's zero angle.
            var needle = new[] { new Vector2(0, 0.86f), new Vector2(0.045f, 0f), new Vector2(0, -0.14f), new Vector2(-0.045f, 0f) };
            p.Fill(q => Polygon(q, needle), Amber);
            p.Fill(q => Circle(q, Vector2.Zero, 0.09f), White);
        }),
        new("ButtonBg", 1, 1, p => p.Fill(q => RoundBox(q, Vector2.Zero, new Vector2(0.98f), 0.45f), White), Border: 36f),
        new("Round", 1, 1, p => p.Fill(q => Circle(q, Vector2.Zero, 0.98f), White)),
        new("IconPlay", 1, 1, p =>
        {
            var tri = new[] { new Vector2(-0.42f, 0.62f), new Vector2(0.66f, 0f), new Vector2(-0.42f, -0.62f) };
            p.Fill(q => Polygon(q, tri) - 0.08f, White);
        }),
        new("IconPlane", 1, 1, p =>
        {
            p.Fill(q => Segment(q, new Vector2(0, 0.82f), new Vector2(0, -0.7f), 0.11f), White);
            var wings = new[] { new Vector2(-0.9f, 0.02f), new Vector2(0, 0.34f), new Vector2(0.9f, 0.02f), new Vector2(0.9f, -0.12f), new Vector2(0, 0.04f), new Vector2(-0.9f, -0.12f) };
            p.Fill(q => Polygon(q, wings) - 0.03f, White);
            var tail = new[] { new Vector2(-0.38f, -0.72f), new Vector2(0, -0.5f), new Vector2(0.38f, -0.72f), new Vector2(0.38f, -0.82f), new Vector2(-0.38f, -0.82f) };
            p.Fill(q => Polygon(q, tail) - 0.03f, White);
        }),
        new("IconOptions", 1, 1, p =>
        {
            p.Fill(q =>
            {
                var a = MathF.Atan2(q.Y, q.X);
                // The cosine peaks eight times per turn, and clamping its steepened wave gives
                // flat teeth and gaps. The radius therefore moves between 0.53 and 0.79.
                var tooth = Math.Clamp(MathF.Cos(8f * a) * 2.2f, -1f, 1f);
                return Subtract(q.Length() - (0.66f + 0.13f * tooth), Circle(q, Vector2.Zero, 0.26f));
            }, White);
        }),
        new("IconInfo", 1, 1, p =>
        {
            p.Fill(q => Ring(q, Vector2.Zero, 0.8f, 0.09f), White);
            p.Fill(q => Circle(q, new Vector2(0, 0.4f), 0.11f), White);
            p.Fill(q => Segment(q, new Vector2(0, 0.12f), new Vector2(0, -0.46f), 0.1f), White);
        }),
        new("IconPause", 1, 1, p =>
        {
            p.Fill(q => RoundBox(q, new Vector2(-0.3f, 0), new Vector2(0.15f, 0.62f), 0.08f), White);
            p.Fill(q => RoundBox(q, new Vector2(0.3f, 0), new Vector2(0.15f, 0.62f), 0.08f), White);
        }),
        new("IconCamera", 1, 1, p =>
        {
            p.Fill(q => RoundBox(q, new Vector2(0, -0.08f), new Vector2(0.82f, 0.54f), 0.14f), White);
            p.Fill(q => RoundBox(q, new Vector2(-0.1f, 0.5f), new Vector2(0.3f, 0.14f), 0.06f), White);
            p.Fill(q => Circle(q, new Vector2(0, -0.08f), 0.34f), Ink);
            p.Fill(q => Circle(q, new Vector2(0, -0.08f), 0.2f), White);
        }),
        new("IconRestart", 1, 1, p =>
        {
            // Cuts a wedge out of the ring from the positive x axis up to about 58° (the slope of
            // 1.6). The arrowhead below has a corner at the upper end of this gap.
            p.Fill(q => Subtract(Ring(q, Vector2.Zero, 0.6f, 0.11f), q.X > 0f && q.Y > 0f && q.Y < q.X * 1.6f ? -1f : 1f), White);
            var head = new[] { new Vector2(0.3f, 0.5f), new Vector2(0.92f, 0.62f), new Vector2(0.7f, 0.04f) };
            p.Fill(q => Polygon(q, head) - 0.03f, White);
        }),
        new("IconHome", 1, 1, p =>
        {
            var roof = new[] { new Vector2(0, 0.82f), new Vector2(0.86f, 0.06f), new Vector2(-0.86f, 0.06f) };
            p.Fill(q => Polygon(q, roof) - 0.04f, White);
            // The door is cut out and stays transparent. It reaches down to −0.84, just past the
            // wall's lower edge at −0.82, so no sliver remains beneath it.
            p.Fill(q => Subtract(RoundBox(q, new Vector2(0, -0.36f), new Vector2(0.56f, 0.46f), 0.06f), RoundBox(q, new Vector2(0, -0.5f), new Vector2(0.16f, 0.34f), 0.04f)), White);
        }),
        new("IconLevels", 1, 1, p =>
        {
            for (var i = 0; i < 4; i++)
            {
                // Index 0 is the upper left tile, 1 the upper right, 2 the lower left and 3 the
                // lower right.
                var c = new Vector2(i % 2 == 0 ? -0.4f : 0.4f, i < 2 ? 0.4f : -0.4f);
                p.Fill(q => RoundBox(q, c, new Vector2(0.3f), 0.1f), White);
            }
        }),
        new("IconBack", 1, 1, p =>
        {
            p.Fill(q => Union(Segment(q, new Vector2(-0.5f, 0), new Vector2(0.2f, 0.62f), 0.13f), Segment(q, new Vector2(-0.5f, 0), new Vector2(0.2f, -0.62f), 0.13f)), White);
        }),
        new("IconWheel", 1, 1, p =>
        {
            p.Fill(q => Ring(q, Vector2.Zero, 0.66f, 0.16f), White);
            p.Fill(q => Circle(q, Vector2.Zero, 0.2f), White);
        }),
        new("IconBrakes", 1, 1, p =>
        {
            p.Fill(q => RoundBox(q, new Vector2(-0.42f, 0), new Vector2(0.12f, 0.7f), 0.06f), White);
            p.Fill(q => RoundBox(q, new Vector2(0.42f, 0), new Vector2(0.12f, 0.7f), 0.06f), White);
            p.Fill(q => Ring(q, Vector2.Zero, 0.22f, 0.07f), White);
        }),
        new("IconCheck", 1, 1, p =>
        {
            p.Fill(q => Union(Segment(q, new Vector2(-0.6f, 0), new Vector2(-0.16f, -0.46f), 0.13f), Segment(q, new Vector2(-0.16f, -0.46f), new Vector2(0.66f, 0.5f), 0.13f)), White);
        }),
        new("IconSound", 1, 1, p =>
        {
            var speaker = new[] { new Vector2(-0.72f, 0.24f), new Vector2(-0.36f, 0.24f), new Vector2(0.04f, 0.6f), new Vector2(0.04f, -0.6f), new Vector2(-0.36f, -0.24f), new Vector2(-0.72f, -0.24f) };
            p.Fill(q => Polygon(q, speaker) - 0.03f, White);
            // The switch keeps only the part of each ring to the right of the given x, leaving two
            // arcs in front of the speaker.
            p.Fill(q => Subtract(Ring(q, new Vector2(0.04f, 0), 0.4f, 0.06f), q.X < 0.2f ? -1f : 1f), White);
            p.Fill(q => Subtract(Ring(q, new Vector2(0.04f, 0), 0.68f, 0.06f), q.X < 0.3f ? -1f : 1f), White);
        }),
    ];

    /// <summary>
    /// Paints both switch states from the same shapes, so only track colour and knob side differ.
    /// The cell is twice as wide as high, so y runs only to about ±0.5 and the shapes must stay
    /// within that.
    /// </summary>
    private static void Switch(SpritePainter p, bool on)
    {
        var track = on ? Amber : Color.FromHex("#4E5E6E");
        p.Fill(q => RoundBox(q, new Vector2(0, 0), new Vector2(0.92f, 0.4f), 0.4f), new Color(0, 0.02f, 0.06f, 0.35f));
        p.Fill(q => RoundBox(q, new Vector2(0, 0.02f), new Vector2(0.88f, 0.36f), 0.36f), track);
        var x = on ? 0.52f : -0.52f;
        p.Fill(q => Circle(q, new Vector2(x, 0.02f), 0.3f), White);
    }
}
