using System.Runtime.InteropServices;

namespace ReefAir.Engine.Raylib;

/// <summary>
/// Hands the driver what has been drawn so far without waiting for it: raylib has no call for this. Mesa's
/// software rasteriser sorts a whole frame's triangles into screen tiles before any of its threads shade a
/// pixel, so one frame's sorting and shading run one after the other; flushed part-way, its threads shade
/// the first part while the rest is still being sorted. The entry point comes from the system's OpenGL
/// library, the one raylib's context runs on; where it is missing, flushing does nothing.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = Find();

    public static void Now()
    {
        if (Flush != null) Flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var library in libraries)
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, "glFlush", out var entry))
                return (delegate* unmanaged<void>)entry;
        return null;
    }
}
