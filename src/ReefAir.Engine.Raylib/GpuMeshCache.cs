using System.Numerics;
using ReefAir.Engine.Logging;
using EMesh = ReefAir.Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace ReefAir.Engine.Raylib;

/// <summary>
/// One GPU copy per engine mesh, refreshed when the mesh's version changes: in place (the same buffers,
/// new contents) while the vertex and triangle counts stay the same, which is the case of an animated
/// sea, otherwise re-created. Raylib indexes with 16 bits, so meshes with more than 65,535 vertices are
/// uploaded unindexed, three vertices per triangle. Copies unused for a while are released.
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
        var tris = mesh.TriangleCount;
        if (mesh.VertexCount == 0 || tris == 0 || !IsValid(mesh))
        {
            Unload(e);
            return;
        }
        var unindexed = mesh.VertexCount > MaxIndexedVertices;
        var gpuVertices = unindexed ? tris * 3 : mesh.VertexCount;
        if (e.Valid && e.Gpu.VertexCount == gpuVertices && e.Gpu.TriangleCount == tris && e.Unindexed == unindexed)
        {
            Fill(mesh, ref e.Gpu, unindexed);
            var n = gpuVertices;
            RL.UpdateMeshBuffer(e.Gpu, RlMesh.VboIdIndexVertices, e.Gpu.Vertices, n * 12, 0);
            RL.UpdateMeshBuffer(e.Gpu, RlMesh.VboIdIndexTexCoords, e.Gpu.TexCoords, n * 8, 0);
            RL.UpdateMeshBuffer(e.Gpu, RlMesh.VboIdIndexNormals, e.Gpu.Normals, n * 12, 0);
            RL.UpdateMeshBuffer(e.Gpu, RlMesh.VboIdIndexColors, e.Gpu.Colors, n * 4, 0);
            if (!unindexed) RL.UpdateMeshBuffer(e.Gpu, RlMesh.VboIdIndexIndices, e.Gpu.Indices, tris * 6, 0);
            return;
        }
        Unload(e);
        var gpu = new RlMesh(gpuVertices, tris);
        gpu.AllocVertices();
        gpu.AllocTexCoords();
        gpu.AllocNormals();
        gpu.AllocColors();
        if (!unindexed) gpu.AllocIndices();
        Fill(mesh, ref gpu, unindexed);
        RL.UploadMesh(ref gpu, mesh.Dynamic);
        e.Gpu = gpu;
        e.Unindexed = unindexed;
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

    private static void Fill(EMesh mesh, ref RlMesh gpu, bool unindexed)
    {
        var v = mesh.Vertices;
        var uv = mesh.Uv;
        var nrm = mesh.Normals;
        var col = mesh.Colors;
        var t = mesh.Triangles;
        var pos = new Span<Vector3>(gpu.Vertices, gpu.VertexCount);
        var tex = new Span<Vector2>(gpu.TexCoords, gpu.VertexCount);
        var nor = new Span<Vector3>(gpu.Normals, gpu.VertexCount);
        var rgba = new Span<uint>(gpu.Colors, gpu.VertexCount);
        var n = gpu.VertexCount;
        for (var i = 0; i < n; i++)
        {
            var src = unindexed ? t[i] : i;
            pos[i] = v[src];
            tex[i] = uv.Length == v.Length ? uv[src] : default;
            nor[i] = nrm.Length == v.Length ? nrm[src] : Vector3.UnitY;
            rgba[i] = col.Length == v.Length ? Pack(col[src]) : 0xFFFFFFFFu;
        }
        if (unindexed) return;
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
    }
}
