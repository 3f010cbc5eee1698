/*
 * Decodes small PNGs built in memory and checks that good ones give exact RGBA bytes, while
 * damaged ones give a false result with an error text. The shared Pixels array is both the source
 * of the test PNG and the expected output, and other tests use it too, so it must not be modified.
 */
using ReefAir.Engine.Net;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.Net;

public sealed class DecodedImageTests
{
    // 2 × 2: red, green / blue, half-transparent white; rows from the top.
    internal static readonly byte[] Pixels = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128];

    [Fact]
    public void Png_decodes_to_rgba_rows_from_the_top()
    {
        Assert.True(DecodedImage.TryDecode(TinyPng.Rgba(2, 2, Pixels), out var image, out var error), error);
        Assert.Equal(2, image.Width);
        Assert.Equal(2, image.Height);
        Assert.Equal(Pixels, image.Pixels);
    }

    public static TheoryData<string, byte[]> NotImages()
    {
        var png = TinyPng.Rgba(2, 2, Pixels);
        // The clone keeps the intact PNG usable for the cut rows. The signature takes 8 bytes and
        // the header chunk 25, so index 40 lies in the chunk after the header, while a cut at 20
        // ends inside the header.
        var flipped = (byte[])png.Clone();
        flipped[40] ^= 0xFF;
        return new()
        {
            { "empty", [] },
            { "text", "<html>404</html>"u8.ToArray() },
            { "signature only", png[..8] },
            { "cut in the header", png[..20] },
            { "cut in the data", png[..(png.Length - 20)] },
            { "damaged data", flipped },
            { "random", RandomBytes(500) },
        };
    }

    [Theory]
    [MemberData(nameof(NotImages))]
    public void Bad_bytes_give_an_error_not_an_exception(string why, byte[] bytes)
    {
        Assert.False(DecodedImage.TryDecode(bytes, out var image, out var error), why);
        Assert.Null(image);
        Assert.StartsWith("invalid image", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// At four bytes a pixel this picture would need 900 million bytes. The error differs from
    /// "invalid image", which shows that the size is judged separately from the data.
    /// </summary>
    [Fact]
    public void A_tiny_file_claiming_a_huge_picture_is_refused_before_decoding()
    {
        Assert.False(DecodedImage.TryDecode(TinyPng.HeaderOnly(15000, 15000), out _, out var error));
        Assert.StartsWith("image too large", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Empty_placeholder_has_no_pixels()
    {
        Assert.True(DecodedImage.Empty.IsEmpty);
        Assert.Empty(DecodedImage.Empty.Pixels);
        // Four pixels need 16 bytes, so 15 is one too few.
        Assert.Throws<ArgumentException>(() => new DecodedImage(2, 2, new byte[15]));
    }

    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(5).NextBytes(b);
        return b;
    }
}
