namespace ReefAir.Window.Tests;

/// <summary>A test that needs a display: skipped, with the reason, when there is neither a DISPLAY nor an Xvfb to start.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && FindXvfb() is null)
            Skip = "No display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb).";
    }

    internal static string? FindXvfb()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin";
        foreach (var dir in path.Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A table of window cases: skipped, with the reason, when there is no display, as <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && WindowFactAttribute.FindXvfb() is null)
            Skip = "No display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb).";
    }
}
