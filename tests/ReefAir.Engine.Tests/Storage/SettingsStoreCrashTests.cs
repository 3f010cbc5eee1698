using System.Diagnostics;
using System.Globalization;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Storage;
using Xunit.Abstractions;

namespace ReefAir.Engine.Tests.Storage;

/// <summary>A real process writing settings is killed at a random moment; what it committed must survive.</summary>
public sealed class SettingsStoreCrashTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Killed_writer_leaves_a_readable_file_with_every_committed_value(int seed)
    {
        using var temp = new TempFolder();
        var path = temp.File("settings.json");
        var random = new Random(seed * 7349);
        var killAfterSteps = random.Next(3, 80);
        var extraMicroseconds = random.Next(0, 4000);

        var reported = RunAndKill(path, killAfterSteps, extraMicroseconds);
        output.WriteLine($"killed after {killAfterSteps} steps + {extraMicroseconds} µs; {reported.Count} steps reported");
        Assert.True(reported.Count >= killAfterSteps);

        using var log = Log.StartCapture();
        var store = new SettingsStore(path);
        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(temp.Path, "*.damaged-*"));

        var lastReported = reported[^1];
        for (var i = 0; i <= lastReported; i++) Assert.True(SettingsWriterChild.HasStep(store, i), $"step {i} lost");
        // The kill may land after a step committed but before it was printed: at most one step more.
        var last = store.GetInt("last", -1);
        Assert.InRange(last, lastReported, lastReported + 1);
        Assert.False(store.HasKey(SettingsWriterChild.Key(lastReported + 2)));
    }

    private static List<int> RunAndKill(string settingsFile, int killAfterSteps, int extraMicroseconds)
    {
        var reported = new List<int>();
        using var process = ChildProcess.Start([SettingsWriterChild.Command, settingsFile]);
        try
        {
            var deadline = Stopwatch.StartNew();
            while (reported.Count < killAfterSteps)
            {
                var line = process.StandardOutput.ReadLine();
                if (line is null) throw new InvalidOperationException($"writer ended early: {process.StandardError.ReadToEnd()}");
                reported.Add(int.Parse(line, CultureInfo.InvariantCulture));
                if (deadline.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("writer too slow");
            }
            // Kill somewhere inside a later write, not just between steps.
            var spin = Stopwatch.StartNew();
            while (spin.Elapsed.TotalMicroseconds < extraMicroseconds) Thread.SpinWait(50);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        // Lines already in the pipe were printed before the kill, so their steps had committed.
        foreach (var line in process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) reported.Add(n);
        return reported;
    }
}
