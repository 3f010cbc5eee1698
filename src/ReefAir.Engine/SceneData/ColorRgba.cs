using System.Globalization;

namespace ReefAir.Engine.SceneData;

/// <summary>
/// A colour as scene files write it: "#RRGGBB", "#RRGGBBAA" or [r, g, b(, a)] with channels 0..1.
/// The loader parses into this neutral struct; a drawing colour type takes it through an implicit
/// conversion or a converter registered with <see cref="SceneConverters.RegisterColor{T}"/>.
/// </summary>
public readonly record struct ColorRgba(float R, float G, float B, float A = 1f)
{
    public static ColorRgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is required, so a typo in a name is not read as a colour).</summary>
    public static bool TryParseHex(string text, out ColorRgba color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        var span = text.AsSpan(1);
        if (!uint.TryParse(span, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (span.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"#{ToByte(R):X2}{ToByte(G):X2}{ToByte(B):X2}{ToByte(A):X2}");

    private static byte ToByte(float c) => (byte)Math.Clamp(MathF.Round(c * 255f), 0f, 255f);
}
