using System.Numerics;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Rendering;

namespace ReefAir.Game.World;

/// <summary>
/// Builds the sea's grid: W rows along local x by H columns along local z, grid point (i, j) being vertex
/// i × H + j at (i × scale, height, j × scale), two triangles per cell facing up, and texture coordinates
/// in whole grid units (a texture repeats once per cell). Not a component: <see cref="QEVWater"/> owns one.
/// <para>
/// The arrays are allocated once for the grid's size and refilled in place afterwards, so the sea's refresh
/// allocates nothing; a grid of fewer than two rows or columns builds an empty (undrawn) mesh.
/// </para>
/// </summary>
public sealed class QEVMeshData
{
#pragma warning disable IDE1006 // the grid's field names are shared with the sea's tuning and tests
    public readonly int m_meshWidth;
    public readonly int m_meshHeight;
    public Vector3[] m_vertices = [];
    public int[] m_triangles = [];
    public Vector2[] m_uvs = [];
    public bool m_initialised;
#pragma warning restore IDE1006

    public QEVMeshData(int meshWidht, int meshHeight)
    {
        // A negative size from a mistyped scene would otherwise throw from an array allocation.
        m_meshWidth = Math.Max(meshWidht, 0);
        m_meshHeight = Math.Max(meshHeight, 0);
    }

    public int VertexCount => m_meshWidth * m_meshHeight;

    /// <summary>
    /// Positions, triangles and texture coordinates of the grid; <paramref name="keepCell"/> (row i, column j)
    /// says whether the cell between rows i, i + 1 and columns j, j + 1 is meshed (all are when it is null).
    /// </summary>
    public void InitializeComponents(float[,] heightData, float scale, Func<int, int, bool>? keepCell = null)
    {
        LoadVertices(heightData, scale);
        LoadTriangles(keepCell);
        LoadUVs();
    }

    /// <summary>Positions from a height map of at least W × H; reuses the vertex array once it has the grid's size.</summary>
    public void LoadVertices(float[,] heightData, float scale)
    {
        if (m_vertices.Length != VertexCount) m_vertices = new Vector3[VertexCount];
        var h = m_meshHeight;
        for (var i = 0; i < m_meshWidth; i++)
        {
            var row = i * h;
            var x = i * scale;
            for (var j = 0; j < h; j++) m_vertices[row + j] = new Vector3(x, heightData[i, j], j * scale);
        }
    }

    internal void LoadTriangles(Func<int, int, bool>? keepCell = null)
    {
        var w = m_meshWidth;
        var h = m_meshHeight;
        if (w < 2 || h < 2)
        {
            m_triangles = [];
            return;
        }
        var cells = (w - 1) * (h - 1);
        var kept = keepCell is null ? null : new bool[cells];
        if (kept is not null)
        {
            cells = 0;
            for (var a = 0; a < w - 1; a++)
                for (var j = 0; j < h - 1; j++)
                    if (kept[a * (h - 1) + j] = keepCell!(a, j)) cells++;
        }
        m_triangles = new int[6 * cells];
        var k = 0;
        for (var a = 0; a < w - 1; a++)
        {
            for (var j = 0; j < h - 1; j++)
            {
                if (kept is not null && !kept[a * (h - 1) + j]) continue;
                var c00 = a * h + j;
                var c01 = c00 + 1;
                var c10 = (a + 1) * h + j;
                var c11 = c10 + 1;
                m_triangles[k++] = c01;
                m_triangles[k++] = c10;
                m_triangles[k++] = c00;
                m_triangles[k++] = c01;
                m_triangles[k++] = c11;
                m_triangles[k++] = c10;
            }
        }
    }

    internal void LoadUVs()
    {
        m_uvs = new Vector2[VertexCount];
        for (var i = 0; i < m_meshWidth; i++)
            for (var j = 0; j < m_meshHeight; j++)
                m_uvs[i * m_meshHeight + j] = new Vector2(i, j);
        m_initialised = true;
    }

    /// <summary>
    /// Hands the arrays to <paramref name="mesh"/> and recomputes its normals. The first call (or one on
    /// another mesh) gives it every array; later calls on the same mesh, whose triangles and texture
    /// coordinates are unchanged, only mark the positions changed, so the mesh keeps its tangents and the
    /// backend re-sends positions and normals alone.
    /// </summary>
    public void UpdateMesh(Mesh mesh)
    {
        if (!m_initialised) Log.Write("Mesh not initiliased");
        var sameGrid = ReferenceEquals(mesh.Vertices, m_vertices) && ReferenceEquals(mesh.Triangles, m_triangles) && ReferenceEquals(mesh.Uv, m_uvs);
        if (sameGrid)
        {
            mesh.MarkChanged(MeshParts.Positions);
        }
        else
        {
            mesh.Tangents = [];
            mesh.Colors = [];
            mesh.Vertices = m_vertices;
            mesh.Triangles = m_triangles;
            mesh.Uv = m_uvs;
        }
        mesh.RecalculateNormals();
    }
}
