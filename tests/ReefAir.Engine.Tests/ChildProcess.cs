using System.Diagnostics;

namespace ReefAir.Engine.Tests;

/// <summary>
/// Entry point of this test assembly and the way tests start it again as a child process. The test runner
/// never calls <see cref="Main"/>; tests that need a second real process (a killed writer, two copies of
/// the game sharing a settings file, a log on a full device) run "dotnet exec" on this assembly with a
/// command.
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args) => args switch
    {
        [Storage.SettingsWriterChild.Command, var file] => Storage.SettingsWriterChild.Run(file),
        [Storage.SettingsKeysChild.Command, .. var rest] => Storage.SettingsKeysChild.Run(rest),
        [Core.LogChild.Command, var file] => Core.LogChild.Run(file),
        _ => 0,
    };

    /// <summary>Starts a child with the given command line; its standard output and error are redirected.
    /// With <paramref name="standardErrorTo"/> the child's standard error goes to that file instead (through the shell).</summary>
    public static Process Start(IEnumerable<string> args, string? standardErrorTo = null)
    {
        ProcessStartInfo info;
        if (standardErrorTo is null)
        {
            info = new ProcessStartInfo(DotnetHost());
            info.ArgumentList.Add("exec");
            info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        }
        else
        {
            info = new ProcessStartInfo("/bin/sh");
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add("exec \"$0\" \"$@\" 2>\"$REEFAIR_TEST_STDERR\"");
            info.ArgumentList.Add(DotnetHost());
            info.ArgumentList.Add("exec");
            info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
            info.Environment["REEFAIR_TEST_STDERR"] = standardErrorTo;
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = standardErrorTo is null;
        info.UseShellExecute = false;
        return Process.Start(info)!;
    }

    /// <summary>Runs a child to its end (at most <paramref name="limit"/>); returns its exit code and output.</summary>
    public static (int Exit, string Out, string Err) Run(IEnumerable<string> args, TimeSpan limit, string? standardErrorTo = null)
    {
        using var p = Start(args, standardErrorTo);
        var output = p.StandardOutput.ReadToEndAsync();
        var error = standardErrorTo is null ? p.StandardError.ReadToEndAsync() : Task.FromResult("");
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"child {string.Join(' ', args)} did not finish in {limit}");
        }
        p.WaitForExit();
        return (p.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
