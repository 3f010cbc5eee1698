/*
 * Keeps GPU copies of engine textures for drawing: TryGet finds or adds an entry, and Refresh
 * uploads the pixels only when the versions differ. Entries stay until Dispose, which needs the GL
 * context still open.
 */
using Raylib_cs;
using ETexture = ReefAir.Engine.Rendering.Texture;
using RL = Raylib_cs.Raylib;

namespace ReefAir.Engine.Raylib;

/// <summary>One GPU texture per engine texture, re-uploaded when its version changes (in place when the size holds).</summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private readonly Dictionary<ETexture, Entry> entries = new(ReferenceEqualityComparer.Instance);

    public bool TryGet(ETexture texture, out Texture2D gpu)
    {
        if (!entries.TryGetValue(texture, out var e))
        {
            // Starting one version behind makes the first lookup upload.
            e = new Entry { Version = texture.Version - 1 };
            entries[texture] = e;
        }
        if (e.Version != texture.Version) Refresh(texture, e);
        gpu = e.Gpu;
        // Id 0 marks an entry without a GPU copy, as after a texture of zero width or height.
        return e.Gpu.Id != 0;
    }

    private static void Refresh(ETexture t, Entry e)
    {
        // Recorded before the size check, so an empty texture is not tried again until its version
        // changes.
        e.Version = t.Version;
        if (t.Width == 0 || t.Height == 0)
        {
            Unload(e);
            return;
        }
        fixed (byte* p = t.Pixels)
        {
            if (e.Gpu.Id != 0 && e.Gpu.Width == t.Width && e.Gpu.Height == t.Height)
            {
                RL.UpdateTexture(e.Gpu, p);
            }
            else
            {
                Unload(e);
                // The image only borrows the pinned pixels for the upload, so it must not be
                // unloaded through raylib.
                var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Gpu = RL.LoadTextureFromImage(image);
            }
        }
        RL.SetTextureFilter(e.Gpu, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
    }

    private static void Unload(Entry e)
    {
        if (e.Gpu.Id == 0) return;
        RL.UnloadTexture(e.Gpu);
        e.Gpu = default;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Unload(e);
        entries.Clear();
    }

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
    }
}
