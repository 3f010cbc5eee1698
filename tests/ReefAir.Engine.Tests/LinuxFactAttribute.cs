namespace ReefAir.Engine.Tests;

/// <summary>A fact that needs Linux devices (/dev/full) or processes; skipped elsewhere with the reason.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux (/dev/full, /bin/sh)";
    }
}
