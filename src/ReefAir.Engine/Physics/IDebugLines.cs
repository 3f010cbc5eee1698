using System.Numerics;

namespace ReefAir.Engine.Physics;

/// <summary>Receives the wire frame of the physics debug view (the window backend draws it).</summary>
public interface IDebugLines
{
    /// <summary>One line segment in world coordinates; <paramref name="rgba"/> is 0xRRGGBBAA.</summary>
    void Line(Vector3 from, Vector3 to, uint rgba);
}
