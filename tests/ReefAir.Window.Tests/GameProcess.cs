/*
 * Starts the game's dll under dotnet, waits up to 120 seconds and returns the exit code with
 * everything printed; a non-zero code is returned rather than thrown, so the caller judges it.
 */
using System.Diagnostics;

namespace ReefAir.Window.Tests;

/// <summary>Runs the built game executable (copied next to the tests) as a child process.</summary>
internal static class GameProcess
{
    public sealed record Outcome(int ExitCode, string StdOut, string StdErr);

    public static Outcome Run(string? display, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "ReefAir.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // With a null or empty display the child keeps whatever DISPLAY it inherits.
        if (!string.IsNullOrEmpty(display)) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start.");
        // Both streams are read while the child runs; waiting for the exit first could hang, with
        // the child blocked on a full pipe.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish: {string.Join(' ', args)}");
        }
        return new Outcome(p.ExitCode, stdout.Result, stderr.Result);
    }
}
