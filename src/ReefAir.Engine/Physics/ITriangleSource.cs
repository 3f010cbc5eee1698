using System.Numerics;

namespace ReefAir.Engine.Physics;

/// <summary>Triangle data a mesh collider can be built from (a rendering mesh implements it).</summary>
public interface ITriangleSource
{
    /// <summary>Vertex positions in the object's local coordinates.</summary>
    Vector3[] Vertices { get; }

    /// <summary>Three vertex indices per triangle.</summary>
    int[] Triangles { get; }
}
