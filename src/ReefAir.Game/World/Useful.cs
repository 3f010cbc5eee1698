using System.Numerics;
using ReefAir.Engine;

namespace ReefAir.Game.World;

/// <summary>Class-wide helpers: overwriting chosen components of a position or scale, and the build kind.</summary>
public static class Useful
{
    /// <summary>Which components of a vector to overwrite.</summary>
    public enum ElemName
    {
        X = 0,
        Y = 1,
        Z = 2,
        XY = 3,
        XZ = 4,
        YZ = 5,
        XYZ = 6,
    }

    /// <summary>
    /// True on a desktop build (keyboard axes, desktop overlay), false on phones and tablets. Computed
    /// once. Linux counts as a desktop too: this build runs in a desktop window there and is played with
    /// the keyboard, so treating it as a touch device would leave the player with no way to fly.
    /// </summary>
    public static bool IsDesktopApp { get; } = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || OperatingSystem.IsLinux();

    public static void ChangeTransformPos(GameObject obj, ElemName elemName, params ReadOnlySpan<float> vals) =>
        obj.Transform.Position = Apply(obj.Transform.Position, elemName, vals);

    public static void ChangeTransformLocalPos(GameObject obj, ElemName elemName, params ReadOnlySpan<float> vals) =>
        obj.Transform.LocalPosition = Apply(obj.Transform.LocalPosition, elemName, vals);

    public static void ChangeTransformLocalScale(GameObject obj, ElemName elemName, params ReadOnlySpan<float> vals) =>
        obj.Transform.LocalScale = Apply(obj.Transform.LocalScale, elemName, vals);

    /// <summary>The vector with the named components taken from <paramref name="vals"/> in order;
    /// entries beyond those named are ignored, and an unknown <paramref name="elemName"/> changes nothing.</summary>
    public static Vector3 Apply(Vector3 v, ElemName elemName, ReadOnlySpan<float> vals) => elemName switch
    {
        ElemName.X => v with { X = vals[0] },
        ElemName.Y => v with { Y = vals[0] },
        ElemName.Z => v with { Z = vals[0] },
        ElemName.XY => new Vector3(vals[0], vals[1], v.Z),
        ElemName.XZ => new Vector3(vals[0], v.Y, vals[1]),
        ElemName.YZ => new Vector3(v.X, vals[0], vals[1]),
        ElemName.XYZ => new Vector3(vals[0], vals[1], vals[2]),
        _ => v,
    };
}
