/*
 * Checks the sprite sheet painted by InterfaceAtlas.Build: named sprites lie inside the texture
 * and are visibly painted, the two switch positions differ, and two builds agree byte for byte.
 * Pixels are stored row by row with four bytes each, red first and alpha last, so pixel (x, y)
 * starts at (y × Width + x) × 4.
 */
using ReefAir.Game.Content.Sprites;

namespace ReefAir.Game.Tests.Ui;

public class InterfaceAtlasTests
{
    [Theory]
    [InlineData("StarFull")]
    [InlineData("StarEmpty")]
    [InlineData("Lock")]
    [InlineData("_0000_Switch_left")]
    [InlineData("_0001_Switch_right")]
    [InlineData("Arrow")]
    [InlineData("JoystickBase")]
    [InlineData("JoystickThumb")]
    [InlineData("IconPause")]
    public void EverySpriteTheGameNamesIsPaintedInsideTheSheet(string name)
    {
        var atlas = InterfaceAtlas.Build();
        Assert.True(atlas.TryGet(name, out var s), name);
        var tex = atlas.Texture;
        Assert.True(s.Source.X >= 0 && s.Source.Y >= 0 && s.Source.Right <= tex.Width && s.Source.Bottom <= tex.Height);
        // Something is painted: a sprite is more than a transparent square.
        var opaque = 0;
        for (var y = (int)s.Source.Y; y < (int)s.Source.Bottom; y++)
            for (var x = (int)s.Source.X; x < (int)s.Source.Right; x++)
                if (tex.Pixels[(y * tex.Width + x) * 4 + 3] > 128) opaque++;
        // More than 5% of the area must have an alpha above 128; a 64 by 64 sprite would need at
        // least 205 such pixels.
        Assert.True(opaque > s.Source.Width * s.Source.Height * 0.05f, $"{name}: {opaque} opaque pixels");
    }

    [Fact]
    public void SwitchPositionsLookDifferent()
    {
        var atlas = InterfaceAtlas.Build();
        atlas.TryGet("_0000_Switch_left", out var off);
        atlas.TryGet("_0001_Switch_right", out var on);
        var tex = atlas.Texture;
        // The knob is white on the left when off and on the right when on.
        static byte Red(ReefAir.Engine.Rendering.Texture t, float x, float y) => t.Pixels[((int)y * t.Width + (int)x) * 4];
        var midY = off.Source.Y + off.Source.Height / 2;
        Assert.True(Red(tex, off.Source.X + off.Source.Width * 0.24f, midY) > 240);
        Assert.True(Red(tex, on.Source.X + on.Source.Width * 0.76f, on.Source.Y + on.Source.Height / 2) > 240);
        // The spot where the on-knob sits must not be white here, otherwise an all-white sprite
        // would pass the two checks above.
        Assert.True(Red(tex, off.Source.X + off.Source.Width * 0.76f, midY) < 200);
    }

    [Fact]
    public void SpritesPaintedSideBySideGiveTheSameSheetEveryTime()
    {
        var first = InterfaceAtlas.Build();
        var second = InterfaceAtlas.Build();

        Assert.Equal(first.Texture.Pixels, second.Texture.Pixels);
        foreach (var name in InterfaceAtlas.Names)
        {
            Assert.True(first.TryGet(name, out var a), name);
            Assert.True(second.TryGet(name, out var b), name);
            // Equal pixels alone are not enough: if the rectangles moved, a name would cut out a
            // different picture.
            Assert.Equal(a.Source, b.Source);
        }
    }
}
