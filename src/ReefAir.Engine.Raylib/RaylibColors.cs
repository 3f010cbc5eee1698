/*
 * Converts engine colours for raylib: ToRaylib goes through ToRgba32 to bytes, while the vector
 * forms pass the channels unchanged, ToVector3 dropping alpha.
 */
using System.Numerics;
using EColor = ReefAir.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace ReefAir.Engine.Raylib;

internal static class RaylibColors
{
    public static RlColor ToRaylib(this EColor c)
    {
        var (r, g, b, a) = c.ToRgba32();
        return new RlColor(r, g, b, a);
    }

    public static Vector3 ToVector3(this EColor c) => new(c.R, c.G, c.B);

    public static Vector4 ToVector4(this EColor c) => new(c.R, c.G, c.B, c.A);
}
