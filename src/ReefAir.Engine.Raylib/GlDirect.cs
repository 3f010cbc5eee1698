using System.Runtime.InteropServices;

namespace ReefAir.Engine.Raylib;

/// <summary>
/// The OpenGL calls the renderer needs that raylib has no call for, taken from the system's OpenGL library, the
/// one raylib's context runs on; where an entry point is missing, its call does nothing (or what raylib would).
/// </summary>
internal static unsafe class GlDirect
{
    private const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, StencilBufferBit = 0x400;

    private static readonly nint Library = Load();
    private static readonly delegate* unmanaged<void> GlFlush = (delegate* unmanaged<void>)Export("glFlush");
    private static readonly delegate* unmanaged<uint, void> GlClear = (delegate* unmanaged<uint, void>)Export("glClear");

    /// <summary>
    /// Hands the driver what has been drawn so far without waiting for it. Mesa's software rasteriser sorts a
    /// whole frame's triangles into screen tiles before any of its threads shade a pixel, so one frame's sorting
    /// and shading run one after the other; flushed part-way, its threads shade the first part while the rest is
    /// still being sorted.
    /// </summary>
    public static void Flush()
    {
        if (GlFlush != null) GlFlush();
    }

    /// <summary>
    /// Clears the bound target's colour (to raylib's clear colour), depth and stencil. The window's depth buffer
    /// shares each word with a stencil the game never uses; cleared without it, as raylib clears, Mesa's software
    /// rasteriser keeps the stencil bits of every pixel, a read and a masked write where a plain fill does: that was
    /// 3.4% of a profile's samples over the woods, and cleared together the frame was 0.1-0.26 ms shorter.
    /// </summary>
    public static void ClearAll()
    {
        if (GlClear != null) GlClear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
        else Raylib_cs.Rlgl.ClearScreenBuffers();
    }

    private static nint Load()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var library in libraries)
            if (NativeLibrary.TryLoad(library, out var handle)) return handle;
        return 0;
    }

    /// <summary>The system OpenGL library's entry point <paramref name="name"/>, or 0 where it has none.</summary>
    public static nint Export(string name) =>
        Library != 0 && NativeLibrary.TryGetExport(Library, name, out var entry) ? entry : 0;
}
