using Raylib_cs;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace ReefAir.Engine.Raylib;

/// <summary>
/// The interface font in two weights, each rasterised at a few sizes; text is drawn from the smallest
/// atlas at least as large as asked for and scaled down (bilinear), which stays crisp from 12 to 96 px.
/// Without the font files, raylib's built-in pixel font stands in.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] Sizes = [20, 32, 48, 72];
    private readonly Font[][] fonts = [new Font[Sizes.Length], new Font[Sizes.Length]];
    private readonly bool[] loaded = [false, false];

    public FontSet(string? fontDirectory)
    {
        var codepoints = Codepoints();
        Load(FontStyle.Regular, fontDirectory, "DejaVuSans.ttf", codepoints);
        Load(FontStyle.Bold, fontDirectory, "DejaVuSans-Bold.ttf", codepoints);
        if (!loaded[(int)FontStyle.Bold] && loaded[(int)FontStyle.Regular])
            fonts[(int)FontStyle.Bold] = fonts[(int)FontStyle.Regular];
    }

    public bool HasTrueType => loaded[0];

    /// <summary>The atlas for <paramref name="size"/> pixels.</summary>
    public Font Get(FontStyle style, float size)
    {
        var s = (int)style;
        if (!loaded[s] && !loaded[0]) return RL.GetFontDefault();
        var set = fonts[s];
        for (var i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= size) return set[i];
        return set[^1];
    }

    private void Load(FontStyle style, string? dir, string file, int[] codepoints)
    {
        var path = dir is null ? null : Path.Combine(dir, file);
        if (path is null || !File.Exists(path))
        {
            Log.Write($"Font '{file}' not found; using the built-in font.");
            return;
        }
        var set = fonts[(int)style];
        for (var i = 0; i < Sizes.Length; i++)
        {
            set[i] = RL.LoadFontEx(path, Sizes[i], codepoints, codepoints.Length);
            if (!RL.IsFontValid(set[i]))
            {
                Log.Write($"Font '{file}' could not be loaded; using the built-in font.");
                for (var j = 0; j < i; j++) RL.UnloadFont(set[j]);
                return;
            }
            RL.SetTextureFilter(set[i].Texture, TextureFilter.Bilinear);
        }
        loaded[(int)style] = true;
    }

    // Latin-1 plus the few symbols the menus use (stars, arrows, dashes, ellipsis).
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x00D7]);
        return [.. list.Distinct()];
    }

    public void Dispose()
    {
        if (loaded[0]) foreach (var f in fonts[0]) RL.UnloadFont(f);
        if (loaded[1]) foreach (var f in fonts[1]) RL.UnloadFont(f);
        loaded[0] = loaded[1] = false;
    }
}
