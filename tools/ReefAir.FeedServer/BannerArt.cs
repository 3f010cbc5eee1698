/*
 * Builds one banner as PNG bytes, entirely in memory. Paint fills a pixel buffer with the striped
 * gradient, then lays the frame, the name's shadow, the name and the lower line over it in that
 * order, so later layers cover earlier ones. Frame and Text both write through Put, and all of
 * them share the same layout: rows from the top, four bytes per pixel in the order red, green,
 * blue, alpha. Colours are passed as 0xAARRGGBB, but the top byte is ignored. FeedServer calls
 * Paint once per game while it is being constructed.
 */
namespace ReefAir.FeedServer;

/// <summary>
/// Paints a sample banner: a two-colour gradient with soft diagonal stripes, a light frame, the game's name in
/// large block letters and "TAP TO PLAY" beneath. Made at start, so the server answers from memory.
/// </summary>
internal static class BannerArt
{
    /// <summary>
    /// The text positions and scales in Paint are fixed pixel numbers chosen against this size, so
    /// changing it means moving them too.
    /// </summary>
    public const int Width = 512;
    public const int Height = 128;

    // 5 × 7 block letters, one text of 7 rows per glyph ('#' is ink).
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['B'] = ["#### ", "#   #", "#   #", "#### ", "#   #", "#   #", "#### "],
        ['C'] = [" ### ", "#   #", "#    ", "#    ", "#    ", "#   #", " ### "],
        ['D'] = ["#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### "],
        ['E'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['F'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    "],
        ['G'] = [" ### ", "#   #", "#    ", "# ###", "#   #", "#   #", " ####"],
        ['H'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['I'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "#####"],
        ['J'] = ["  ###", "   # ", "   # ", "   # ", "   # ", "#  # ", " ##  "],
        ['K'] = ["#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #"],
        ['L'] = ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
        ['M'] = ["#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #"],
        ['N'] = ["#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #"],
        ['O'] = [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['P'] = ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
        ['Q'] = [" ### ", "#   #", "#   #", "#   #", "# # #", "#  # ", " ## #"],
        ['R'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['S'] = [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
        ['T'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['U'] = ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['V'] = ["#   #", "#   #", "#   #", "#   #", "#   #", " # # ", "  #  "],
        ['W'] = ["#   #", "#   #", "#   #", "# # #", "# # #", "## ##", "#   #"],
        ['X'] = ["#   #", "#   #", " # # ", "  #  ", " # # ", "#   #", "#   #"],
        ['Y'] = ["#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['Z'] = ["#####", "    #", "   # ", "  #  ", " #   ", "#    ", "#####"],
        [' '] = ["     ", "     ", "     ", "     ", "     ", "     ", "     "],
    };

    public static byte[] Paint(SampleGame game)
    {
        var px = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        {
            // Dividing by Height - 1 makes t exactly 0 on the top row and 1 on the bottom one, so
            // both end colours are reached.
            var t = y / (float)(Height - 1);
            for (var x = 0; x < Width; x++)
            {
                // Integer division groups x + y into bands 24 wide: sums 0 to 23 are brightened by
                // 8%, 24 to 47 are left plain, and so on. Equal sums lie on a diagonal, which
                // slants the stripes.
                var stripe = ((x + y) / 24 % 2 == 0) ? 1.08f : 1f;
                var i = (y * Width + x) * 4;
                // The shifted values still carry higher channels; Mix masks them off.
                px[i] = Mix(game.Top >> 16, game.Bottom >> 16, t, stripe);
                px[i + 1] = Mix(game.Top >> 8, game.Bottom >> 8, t, stripe);
                px[i + 2] = Mix(game.Top, game.Bottom, t, stripe);
                // Alpha is set only here. Put leaves it alone, so the banner stays opaque under
                // blended text.
                px[i + 3] = 255;
            }
        }
        Frame(px, 4, 0xFFFFFFFF);
        // The shadow goes first, two pixels right and down, so the white letters land on top of
        // it. At scale 5 a letter advances 30 pixels: 16 letters end at 22 + 15 × 30 + 25 = 497,
        // inside the frame, while a 17th would be cut off at the edge.
        Text(px, game.Name, 24, 26, 5, 0xFF1A1A1A, shadow: true);
        Text(px, game.Name, 22, 24, 5, 0xFFFFFFFF, shadow: false);
        Text(px, "TAP TO PLAY", 24, 90, 2, 0xFFFFF1D0, shadow: false);
        return Engine.Testing.TinyPng.Rgba(Width, Height, px, System.IO.Compression.CompressionLevel.Optimal);
    }

    private static byte Mix(uint a, uint b, float t, float gain)
    {
        // A bright channel can overshoot in a stripe: 255 × 1.08 = 275.4, which the clamp brings
        // back to 255 before the cast to a byte.
        var v = ((a & 0xFF) * (1 - t) + (b & 0xFF) * t) * gain;
        return (byte)Math.Clamp(v, 0, 255);
    }

    private static void Frame(byte[] px, int thickness, uint colour)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                if (x < thickness || y < thickness || x >= Width - thickness || y >= Height - thickness) Put(px, x, y, colour);
    }

    private static void Text(byte[] px, string text, int left, int top, int scale, uint colour, bool shadow)
    {
        var x = left;
        foreach (var c in text)
        {
            // A character without a glyph, such as a digit, is drawn as a space and still takes up
            // its width.
            var glyph = Glyphs.TryGetValue(char.ToUpperInvariant(c), out var g) ? g : Glyphs[' '];
            for (var row = 0; row < 7; row++)
                for (var col = 0; col < 5; col++)
                    if (glyph[row][col] == '#')
                        for (var dy = 0; dy < scale; dy++)
                            for (var dx = 0; dx < scale; dx++)
                                Put(px, x + col * scale + dx, top + row * scale + dy, colour, shadow ? 0.45f : 1f);
            // Five columns of glyph plus one blank column between letters.
            x += 6 * scale;
        }
    }

    private static void Put(byte[] px, int x, int y, uint colour, float alpha = 1f)
    {
        // Without the column check, a pixel past the right edge would land at the start of the
        // next row.
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        var i = (y * Width + x) * 4;
        // An alpha of 1 replaces the pixel; the shadow's 0.45 turns 200 under 0x1A into 110 +
        // 11.7, stored as 121.
        px[i] = (byte)(px[i] * (1 - alpha) + ((colour >> 16) & 0xFF) * alpha);
        px[i + 1] = (byte)(px[i + 1] * (1 - alpha) + ((colour >> 8) & 0xFF) * alpha);
        px[i + 2] = (byte)(px[i + 2] * (1 - alpha) + (colour & 0xFF) * alpha);
    }
}
