/*
 * Generates vertex positions, outward normals, UVs and indices for basic solids and flat grids,
 * returning each as a new Mesh. Every shape fills its own MeshBuilder, so calls share no state.
 * Vertices must be added before the triangles that index them, because the builder reads their
 * positions to compare the face normal with a given facing direction and swaps two indices if they
 * disagree. The closing Build call copies the lists into the mesh, fills vertex colours only when
 * a colour was passed, and computes the bounds. Box, Grid, Sphere, Torus, Wedge and Frustum do the
 * geometry; the remaining shapes forward to Box, Grid or Frustum.
 */
using System.Numerics;

namespace ReefAir.Engine.Rendering;

/// <summary>
/// Builders of simple meshes, centred on the origin unless said otherwise, with outward normals and the
/// clockwise-front winding. Segment counts default low for the faceted look. A colour fills the vertex colours.
/// </summary>
public static class Primitives
{
    /// <summary>
    /// Each face gets four vertices of its own, 24 in all, because a shared corner could hold only
    /// one normal and the edges would shade as if rounded.
    /// </summary>
    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (var i = 0; i < 3; i++)
        {
            var n = axes[i];
            // The other two axes follow cyclically: for i = 1 the normal is Y, u is Z and v is X.
            var u = axes[(i + 1) % 3];
            var v = axes[(i + 2) % 3];
            for (var s = -1; s <= 1; s += 2)
            {
                var normal = n * s;
                // Multiplying by h per component keeps only the normal's axis: for size (2, 4, 6)
                // and normal −Y the face centre is (0, −2, 0).
                var c = normal * h;
                var du = u * h;
                var dv = v * h;
                b.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, normal);
            }
        }
        return b.Build("Box", color);
    }

    public static Mesh Cube(float size = 1f, Color? color = null) => Box(new Vector3(size), color);

    /// <summary>A flat grid in the XZ plane facing +Y, <paramref name="cellsX"/> × <paramref name="cellsZ"/> cells,
    /// with shared vertices (so it can be displaced and re-lit, as the sea is).</summary>
    public static Mesh Grid(float width, float depth, int cellsX = 1, int cellsZ = 1, Color? color = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cellsX, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(cellsZ, 1);
        var b = new MeshBuilder();
        for (var z = 0; z <= cellsZ; z++)
            for (var x = 0; x <= cellsX; x++)
            {
                var u = x / (float)cellsX;
                var v = z / (float)cellsZ;
                b.AddVertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        // N cells need N + 1 vertices per row. With cellsX = 2 a row holds 3, so cell (1, 1)
        // starts at vertex 4 and gives triangles 4, 7, 8 and 4, 8, 5.
        var row = cellsX + 1;
        for (var z = 0; z < cellsZ; z++)
            for (var x = 0; x < cellsX; x++)
            {
                var i = z * row + x;
                b.Triangle(i, i + row, i + row + 1, Vector3.UnitY);
                b.Triangle(i, i + row + 1, i + 1, Vector3.UnitY);
            }
        return b.Build("Grid", color);
    }

    public static Mesh Plane(float width, float depth, Color? color = null) => Grid(width, depth, 1, 1, color);

    /// <summary>
    /// Each ring repeats its first position at s = segments, so the seam can hold both u = 0 and u
    /// = 1; sharing that vertex would squeeze the whole texture backwards into the last segment.
    /// The defaults give 13 × 9 = 117 vertices and 168 triangles.
    /// </summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 12, int rings = 8, Color? color = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        // With a single ring both pole tests below would skip their triangle, leaving an empty
        // mesh.
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        var b = new MeshBuilder();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.AddVertex(n * radius, n, new Vector2(s / (float)segments, 1f - r / (float)rings));
            }
        }
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                var i = r * row + s;
                // The outward direction at the quad's centre serves only to choose the winding;
                // the vertices keep their own normals.
                var mid = Direction(r + 0.5f, s + 0.5f);
                // The rows at the poles collapse into one point: those quads are single triangles.
                if (r != 0) b.Triangle(i, i + 1, i + row + 1, mid);
                if (r != rings - 1) b.Triangle(i, i + row + 1, i + row, mid);
            }
        return b.Build("Sphere", color);

        Vector3 Direction(float r, float s)
        {
            var phi = MathF.PI * r / rings;
            var theta = 2f * MathF.PI * s / segments;
            return new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
        }
    }

    /// <summary>Along Y from −height/2 to +height/2, with both caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 12, Color? color = null) =>
        Frustum("Cylinder", radius, radius, height, segments, color);

    /// <summary>Base of <paramref name="radius"/> at −height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 12, Color? color = null) =>
        Frustum("Cone", radius, 0f, height, segments, color);

    /// <summary>A ring in the XY plane around the Z axis, so it faces something flying along Z.</summary>
    public static Mesh Torus(float majorRadius = 1f, float minorRadius = 0.15f, int majorSegments = 24, int minorSegments = 8, Color? color = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(majorSegments, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(minorSegments, 3);
        var b = new MeshBuilder();
        for (var i = 0; i <= majorSegments; i++)
        {
            var a = 2f * MathF.PI * i / majorSegments;
            var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            for (var j = 0; j <= minorSegments; j++)
            {
                var t = 2f * MathF.PI * j / minorSegments;
                // Runs around the tube: at t = 0 it points away from the Z axis, at half a turn
                // towards it, into the hole.
                var n = radial * MathF.Cos(t) + Vector3.UnitZ * MathF.Sin(t);
                b.AddVertex(radial * majorRadius + n * minorRadius, n, new Vector2(i / (float)majorSegments, j / (float)minorSegments));
            }
        }
        var row = minorSegments + 1;
        for (var i = 0; i < majorSegments; i++)
            for (var j = 0; j < minorSegments; j++)
            {
                var k = i * row + j;
                // Facing is taken from the tube's own angles at the cell's middle, not from the
                // origin: the inner half of the tube faces the axis, so a direction from the
                // origin would wind it backwards.
                var a = 2f * MathF.PI * (i + 0.5f) / majorSegments;
                var t = 2f * MathF.PI * (j + 0.5f) / minorSegments;
                var facing = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * MathF.Cos(t) + Vector3.UnitZ * MathF.Sin(t);
                b.Triangle(k, k + row, k + row + 1, facing);
                b.Triangle(k, k + row + 1, k + 1, facing);
            }
        return b.Build("Torus", color);
    }

    /// <summary>A ramp: full height at +Z, sloping down to the bottom edge at −Z.</summary>
    public static Mesh Wedge(Vector3 size, Color? color = null)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        // The first letter gives the edge: f is bottom at −Z, b bottom at +Z, t top at +Z; the
        // second is l for −X, r for +X.
        Vector3 fl = new(-h.X, -h.Y, -h.Z), fr = new(h.X, -h.Y, -h.Z);
        Vector3 bl = new(-h.X, -h.Y, h.Z), br = new(h.X, -h.Y, h.Z);
        Vector3 tl = new(-h.X, h.Y, h.Z), tr = new(h.X, h.Y, h.Z);
        b.Quad(fl, fr, br, bl, -Vector3.UnitY);
        b.Quad(bl, br, tr, tl, Vector3.UnitZ);
        // Perpendicular to the slope's run (0, size.Y, size.Z): a height of 3 and depth of 4 give
        // (0, 0.8, −0.6).
        b.Quad(fl, fr, tr, tl, Vector3.Normalize(new Vector3(0, size.Z, -size.Y)));
        b.FlatTriangle(fl, bl, tl, -Vector3.UnitX);
        b.FlatTriangle(fr, br, tr, Vector3.UnitX);
        return b.Build("Wedge", color);
    }

    /// <summary>
    /// Builds side and caps one segment at a time, with no vertices shared between segments.
    /// Neighbours compute equal side normals on their common edge, so the side still shades
    /// smoothly. Height must not be zero, as the slope divides by it.
    /// </summary>
    private static Mesh Frustum(string name, float bottomRadius, float topRadius, float height, int segments, Color? color)
    {
        // Two segments would put d0 and d1 opposite each other, and their sum would give no usable
        // middle direction.
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var b = new MeshBuilder();
        var y0 = -height * 0.5f;
        var y1 = height * 0.5f;
        // The side normal leans up by the slope of the side.
        var slope = (bottomRadius - topRadius) / height;
        for (var s = 0; s < segments; s++)
        {
            var a0 = 2f * MathF.PI * s / segments;
            var a1 = 2f * MathF.PI * (s + 1) / segments;
            Vector3 d0 = new(MathF.Cos(a0), 0, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
            var mid = Vector3.Normalize(Vector3.Normalize(d0 + d1) + Vector3.UnitY * slope);
            // For a cone of radius 0.5 and height 1 the slope is 0.5, so the normal at angle 0 is
            // about (0.894, 0.447, 0).
            var n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope);
            var n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            var u0 = s / (float)segments;
            var u1 = (s + 1) / (float)segments;
            var i0 = b.AddVertex(d0 * bottomRadius + Vector3.UnitY * y0, n0, new Vector2(u0, 0));
            var i1 = b.AddVertex(d1 * bottomRadius + Vector3.UnitY * y0, n1, new Vector2(u1, 0));
            // A zero top radius collapses the upper edge to a point, so the side needs one
            // triangle and no top cap.
            if (topRadius > 0)
            {
                var i2 = b.AddVertex(d1 * topRadius + Vector3.UnitY * y1, n1, new Vector2(u1, 1));
                var i3 = b.AddVertex(d0 * topRadius + Vector3.UnitY * y1, n0, new Vector2(u0, 1));
                b.Triangle(i0, i1, i2, mid);
                b.Triangle(i0, i2, i3, mid);
                b.FlatTriangle(Vector3.UnitY * y1, d0 * topRadius + Vector3.UnitY * y1, d1 * topRadius + Vector3.UnitY * y1, Vector3.UnitY);
            }
            else
            {
                // The tip has no single normal, so each segment adds its own apex with its middle
                // normal and middle u.
                var apex = b.AddVertex(Vector3.UnitY * y1, mid, new Vector2((u0 + u1) * 0.5f, 1));
                b.Triangle(i0, i1, apex, mid);
            }
            // Caps use separate vertices with a vertical normal, which keeps the rim a hard edge.
            b.FlatTriangle(Vector3.UnitY * y0, d0 * bottomRadius + Vector3.UnitY * y0, d1 * bottomRadius + Vector3.UnitY * y0, -Vector3.UnitY);
        }
        return b.Build(name, color);
    }
}
