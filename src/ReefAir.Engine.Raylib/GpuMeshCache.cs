using System.Numerics;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Rendering;
using EMesh = ReefAir.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace ReefAir.Engine.Raylib;

/// <summary>
/// One GPU copy per engine mesh, refreshed when the mesh's version changes: in place (the same buffers,
/// new contents) while the vertex and triangle counts stay the same, which is the case of an animated
/// sea, otherwise re-created. Raylib indexes with 16 bits, so meshes with more than 65,535 vertices are
/// uploaded unindexed, three vertices per triangle. An in-place refresh sends only the parts the mesh says
/// changed (<see cref="EMesh.TakeChanges"/>): the sea's refresh re-sends positions and normals, about
/// 600 kB for its 25,000 vertices, instead of every attribute and index. Tangents are sent only for meshes
/// that have them. Copies unused for a while are released.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private const int MaxIndexedVertices = ushort.MaxValue;
    private const int ReleaseAfterFrames = 600;

    private readonly Dictionary<EMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EMesh> stale = [];
    private int frame;

    public int Count => entries.Count;

    /// <summary>The drawable copy of <paramref name="mesh"/>; false for an empty or invalid mesh.</summary>
    public bool TryGet(EMesh mesh, out RlMesh gpu)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            entries[mesh] = e;
            e.Version = mesh.Version - 1;
        }
        e.LastUsed = frame;
        if (e.Version != mesh.Version) Refresh(mesh, e);
        gpu = e.Gpu;
        return e.Valid;
    }

    /// <summary>Call once per drawn frame: releases copies of meshes that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % ReleaseAfterFrames != 0) return;
        foreach (var (mesh, e) in entries)
            if (frame - e.LastUsed > ReleaseAfterFrames) stale.Add(mesh);
        for (var i = 0; i < stale.Count; i++)
        {
            Unload(entries[stale[i]]);
            entries.Remove(stale[i]);
        }
        stale.Clear();
    }

    private static void Refresh(EMesh mesh, Entry e)
    {
        e.Version = mesh.Version;
        var changed = mesh.TakeChanges();
        var tris = mesh.TriangleCount;
        if (mesh.VertexCount == 0 || tris == 0 || !IsValid(mesh))
        {
            Unload(e);
            return;
        }
        var unindexed = mesh.VertexCount > MaxIndexedVertices;
        var gpuVertices = unindexed ? tris * 3 : mesh.VertexCount;
        var tangents = mesh.Tangents.Length == mesh.VertexCount;
        if (e.Valid && e.Gpu.VertexCount == gpuVertices && e.Gpu.TriangleCount == tris && e.Unindexed == unindexed && e.HasTangents == tangents)
        {
            // Unindexed copies gather every attribute through the triangles, so a new index list touches them all.
            if (unindexed && (changed & MeshParts.Triangles) != 0) changed = MeshParts.All;
            Fill(mesh, ref e.Gpu, unindexed, changed);
            var n = gpuVertices;
            if ((changed & MeshParts.Positions) != 0) RL.UpdateMeshBuffer(e.Gpu, RlMesh.VboIdIndexVertices, e.Gpu.Vertices, n * 12, 0);
            if ((changed & MeshParts.Uv) != 0) RL.UpdateMeshBuffer(e.Gpu, RlMesh.VboIdIndexTexCoords, e.Gpu.TexCoords, n * 8, 0);
            if ((changed & MeshParts.Normals) != 0) RL.UpdateMeshBuffer(e.Gpu, RlMesh.VboIdIndexNormals, e.Gpu.Normals, n * 12, 0);
            if ((changed & MeshParts.Colors) != 0) RL.UpdateMeshBuffer(e.Gpu, RlMesh.VboIdIndexColors, e.Gpu.Colors, n * 4, 0);
            if (tangents && (changed & MeshParts.Tangents) != 0) RL.UpdateMeshBuffer(e.Gpu, RlMesh.VboIdIndexTangents, e.Gpu.Tangents, n * 16, 0);
            if (!unindexed && (changed & MeshParts.Triangles) != 0) RL.UpdateMeshBuffer(e.Gpu, RlMesh.VboIdIndexIndices, e.Gpu.Indices, tris * 6, 0);
            return;
        }
        Unload(e);
        var gpu = new RlMesh(gpuVertices, tris);
        gpu.AllocVertices();
        gpu.AllocTexCoords();
        gpu.AllocNormals();
        gpu.AllocColors();
        if (tangents) gpu.AllocTangents();
        if (!unindexed) gpu.AllocIndices();
        Fill(mesh, ref gpu, unindexed, MeshParts.All);
        RL.UploadMesh(ref gpu, mesh.Dynamic);
        e.Gpu = gpu;
        e.Unindexed = unindexed;
        e.HasTangents = tangents;
        e.Valid = true;
    }

    private static bool IsValid(EMesh mesh)
    {
        try
        {
            mesh.Validate();
            return true;
        }
        catch (InvalidOperationException ex)
        {
            Log.Write(ex.Message);
            return false;
        }
    }

    private static void Fill(EMesh mesh, ref RlMesh gpu, bool unindexed, MeshParts parts)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var n = gpu.VertexCount;
        if ((parts & MeshParts.Positions) != 0)
        {
            var pos = new Span<Vector3>(gpu.Vertices, n);
            for (var i = 0; i < n; i++) pos[i] = v[unindexed ? t[i] : i];
        }
        if ((parts & MeshParts.Uv) != 0)
        {
            var uv = mesh.Uv;
            var tex = new Span<Vector2>(gpu.TexCoords, n);
            for (var i = 0; i < n; i++) tex[i] = uv.Length == v.Length ? uv[unindexed ? t[i] : i] : default;
        }
        if ((parts & MeshParts.Normals) != 0)
        {
            var nrm = mesh.Normals;
            var nor = new Span<Vector3>(gpu.Normals, n);
            for (var i = 0; i < n; i++) nor[i] = nrm.Length == v.Length ? nrm[unindexed ? t[i] : i] : Vector3.UnitY;
        }
        if ((parts & MeshParts.Colors) != 0)
        {
            var col = mesh.Colors;
            var rgba = new Span<uint>(gpu.Colors, n);
            for (var i = 0; i < n; i++) rgba[i] = col.Length == v.Length ? Pack(col[unindexed ? t[i] : i]) : 0xFFFFFFFFu;
        }
        if ((parts & MeshParts.Tangents) != 0 && gpu.Tangents != null)
        {
            var tan = mesh.Tangents;
            var dst = new Span<Vector4>(gpu.Tangents, n);
            for (var i = 0; i < n; i++) dst[i] = tan[unindexed ? t[i] : i];
        }
        if (unindexed || (parts & MeshParts.Triangles) == 0) return;
        var idx = new Span<ushort>(gpu.Indices, t.Length);
        for (var i = 0; i < t.Length; i++) idx[i] = (ushort)t[i];
    }

    // Little-endian RGBA bytes as one word.
    private static uint Pack(Rendering.Color c)
    {
        var (r, g, b, a) = c.ToRgba32();
        return r | ((uint)g << 8) | ((uint)b << 16) | ((uint)a << 24);
    }

    private static void Unload(Entry e)
    {
        if (!e.Valid) return;
        // UnloadMesh frees the GPU buffers and the CPU arrays (allocated with raylib's allocator).
        RL.UnloadMesh(e.Gpu);
        e.Gpu = default;
        e.Valid = false;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Unload(e);
        entries.Clear();
    }

    private sealed class Entry
    {
        public RlMesh Gpu;
        public int Version;
        public int LastUsed;
        public bool Valid;
        public bool Unindexed;
        public bool HasTangents;
    }
}
