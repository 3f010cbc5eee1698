using System.Runtime.InteropServices;
using ReefAir.Engine.Rendering;

namespace ReefAir.Engine.Raylib;

/// <summary>
/// Asks the current OpenGL context who it is (glGetString / glGetIntegerv from the system's GL library,
/// which raylib's context lives in). Main thread, after the window has opened; any failure yields "unknown".
/// </summary>
public static unsafe class GraphicsQuery
{
    private const uint Vendor = 0x1F00;
    private const uint Renderer = 0x1F01;
    private const uint Version = 0x1F02;
    private const uint ShadingLanguageVersion = 0x8B8C;
    private const uint MaxTextureSize = 0x0D33;
    private const uint GpuMemoryTotalNvx = 0x9048;
    private const uint NoError = 0;

    public static GraphicsDeviceInfo Current()
    {
        try
        {
            var getString = GlDirect.Export("glGetString");
            var getInteger = GlDirect.Export("glGetIntegerv");
            var getError = GlDirect.Export("glGetError");
            if (getString == 0 || getInteger == 0 || getError == 0) return Unknown;
            var str = (delegate* unmanaged<uint, byte*>)getString;
            var integer = (delegate* unmanaged<uint, int*, void>)getInteger;
            var error = (delegate* unmanaged<uint>)getError;
            string Text(uint what) => Marshal.PtrToStringUTF8((nint)str(what)) ?? "unknown";
            int Number(uint what)
            {
                while (error() != NoError) { }
                var v = 0;
                integer(what, &v);
                return error() == NoError ? v : 0;
            }
            var shading = Text(ShadingLanguageVersion);
            // "4.50" (or "4.50 NVIDIA") reads as shader level 45, the usual way of quoting it.
            var level = 0;
            var parts = shading.Split(' ')[0].Split('.');
            if (parts.Length == 2 && int.TryParse(parts[0], out var major) && int.TryParse(parts[1].PadRight(1, '0')[..1], out var minor)) level = major * 10 + minor;
            return new GraphicsDeviceInfo(Text(Renderer), Text(Vendor), Text(Version), Number(GpuMemoryTotalNvx) / 1024, 0, level, Number(MaxTextureSize));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return Unknown;
        }
    }

    private static GraphicsDeviceInfo Unknown => new("unknown", "unknown", "unknown", 0, 0, 0, 0);
}
