using StbImageSharp;

namespace ReefAir.Window.Tests;

/// <summary>A decoded RGB picture with the few measurements the tests make.</summary>
internal sealed class Picture
{
    private readonly byte[] rgb;

    private Picture(ImageResult image)
    {
        Width = image.Width;
        Height = image.Height;
        rgb = image.Data;
    }

    public int Width { get; }

    public int Height { get; }

    public static Picture Load(string path) => new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue));

    /// <summary>x from the left, y from the top.</summary>
    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 3;
            return (rgb[i], rgb[i + 1], rgb[i + 2]);
        }
    }

    /// <summary>Count and centroid of the pixels matching <paramref name="match"/>, in the columns <paramref name="columns"/> accepts (all by default).</summary>
    public (int Count, double X, double Y) Find(Func<(int R, int G, int B), bool> match, Func<int, bool>? columns = null)
    {
        long sx = 0, sy = 0;
        var n = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                if ((columns is null || columns(x)) && match(this[x, y]))
                {
                    n++;
                    sx += x;
                    sy += y;
                }
        return n == 0 ? (0, double.NaN, double.NaN) : (n, sx / (double)n, sy / (double)n);
    }

    /// <summary>Pixels of the same size <paramref name="other"/> that differ from this one's by more than
    /// <paramref name="tolerance"/> in some channel.</summary>
    public int CountDiffering(Picture other, int tolerance = 6)
    {
        Assert.True(other.Width == Width && other.Height == Height, $"a {other.Width}x{other.Height} picture against a {Width}x{Height} one");
        var n = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                if (Distance(this[x, y], other[x, y]) > tolerance) n++;
        return n;
    }

    public static int Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
}
