/*
 * Settles once, in the constructor, which display the window tests draw on, leaving it in Display
 * or a reason in Problem. xUnit builds one instance for the collection and hands it to the test
 * classes that belong to it, so they share one server and run one after another. Disposing ends a
 * server started here and leaves an inherited display alone.
 */
using System.Diagnostics;

namespace ReefAir.Window.Tests;

/// <summary>
/// A display for window tests: the one in DISPLAY when set, otherwise a private Xvfb server started
/// here (and stopped, by its process id, when the tests end).
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? xvfb;

    public DisplayFixture()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux())
        {
            Display = "";
            return;
        }
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        var exe = WindowFactAttribute.FindXvfb();
        // Display and Problem both stay null here, so tests fall back to their own "no display"
        // message.
        if (exe is null) return;
        for (var n = 90; n < 140 && Display is null; n++)
        {
            // A lock file or socket marks a number as taken: with :90 in use, :91 is tried next.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo(exe, $":{n} -screen 0 1280x720x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
            if (p is null) continue;
            // Both redirected pipes are drained, since a server that filled an unread one would
            // block.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            // The socket appears once the server listens; if the process exits first or 10 s pass,
            // the next number is tried.
            var sw = Stopwatch.StartNew();
            while (!File.Exists(socket) && !p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
            if (File.Exists(socket) && !p.HasExited)
            {
                xvfb = p;
                Display = $":{n}";
            }
            else if (!p.HasExited)
            {
                p.Kill();
                p.Dispose();
            }
        }
        if (Display is null) Problem = "Xvfb is installed but did not start.";
    }

    /// <summary>The DISPLAY value for child processes; null when none could be had.</summary>
    public string? Display { get; }

    public string? Problem { get; }

    public void Dispose()
    {
        if (xvfb is null) return;
        if (!xvfb.HasExited) xvfb.Kill();
        xvfb.WaitForExit(5000);
        xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Display";
}
