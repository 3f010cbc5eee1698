using ReefAir.Engine.Logging;

namespace ReefAir.Engine.Tests.Core;

/// <summary>The child process "log-to FILE": opens FILE as the log, writes a few lines, says "done" on standard output.</summary>
public static class LogChild
{
    public const string Command = "log-to";

    public static int Run(string file)
    {
        Console.Out.WriteLine(Log.OpenFile(file) ? "opened" : "not opened");
        for (var i = 0; i < 3; i++) Log.Write($"line {i}");
        Log.CloseFile();
        Console.Out.WriteLine("done");
        return 0;
    }
}
