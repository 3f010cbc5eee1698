/*
 * Takes a snapshot of the machine through Collect, which joins runtime values and the host's
 * registered graphics info with text from two Linux system files; where a file is missing or
 * unreadable, a more general value takes its place.
 */
using System.Runtime.InteropServices;
using ReefAir.Engine;
using ReefAir.Engine.Rendering;

namespace ReefAir.Game.Ui;

/// <summary>What the device information panel shows, read from this machine once at start.</summary>
public sealed record DeviceInfo(string Os, string Model, GraphicsDeviceInfo Graphics, int ProcessorCount, string ProcessorType, int SystemMemoryMegabytes)
{
    /// <summary>
    /// Register the graphics info with the host before this call, or the record holds Headless.
    /// Memory is what the garbage collector may use, which a container limit can lower, in whole
    /// mebibytes: 17179869184 bytes give 16384.
    /// </summary>
    public static DeviceInfo Collect(GameHost host) => new(
        RuntimeInformation.OSDescription,
        ReadModel(),
        host.Services.Find<GraphicsDeviceInfo>() ?? GraphicsDeviceInfo.Headless,
        Environment.ProcessorCount,
        ReadProcessorType(),
        (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)));

    /// <summary>The machine's product name where the firmware gives one (Linux), else its host name.</summary>
    private static string ReadModel()
    {
        var text = FirstLine("/sys/devices/virtual/dmi/id/product_name");
        return text.Length > 0 ? text : Environment.MachineName;
    }

    private static string ReadProcessorType()
    {
        const string prefix = "model name";
        try
        {
            if (File.Exists("/proc/cpuinfo"))
            {
                // Reading is lazy and stops at the first matching line: "model name : X" yields
                // "X". With no match, the process architecture is returned below.
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                    if (line.StartsWith(prefix, StringComparison.Ordinal) && line.IndexOf(':') is var c and >= 0) return line[(c + 1)..].Trim();
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    /// <summary>
    /// Missing, empty and unreadable files all give "", so the caller needs only a length test.
    /// </summary>
    private static string FirstLine(string path)
    {
        try
        {
            return File.Exists(path) ? (File.ReadLines(path).FirstOrDefault() ?? "").Trim() : "";
        }
        catch (IOException)
        {
            return "";
        }
        catch (UnauthorizedAccessException)
        {
            return "";
        }
    }
}
