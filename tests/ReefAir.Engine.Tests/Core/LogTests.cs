/*
 * Checks that the log outlives files that refuse to open or to take data, and that text from
 * outside becomes printable. The failure tests run LogChild as a child process and judge it by
 * exit code, standard output and standard error. The line tests stay in this process and read back
 * what a capture collected.
 */
using ReefAir.Engine.Logging;

namespace ReefAir.Engine.Tests.Core;

/// <summary>The log never throws: the failure handling of everything else reports through it.</summary>
public sealed class LogTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [LinuxFact]
    public void A_log_file_on_a_full_device_is_dropped_with_one_line_and_the_run_goes_on()
    {
        // Linux lets /dev/full be opened but fails writes to it for lack of space, so the child
        // reports "opened" and meets the failure only later.
        var (exit, output, error) = ChildProcess.Run([LogChild.Command, "/dev/full"], Limit);
        Assert.Equal(0, exit);
        Assert.Equal("opened\ndone\n", output);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.StartsWith("Log file /dev/full dropped: ", StringComparison.Ordinal));
        Assert.Equal(["line 0", "line 1", "line 2"], lines.Where(l => l.StartsWith("line", StringComparison.Ordinal)));
    }

    [LinuxFact]
    public void A_full_standard_error_and_a_full_log_file_are_survived_silently()
    {
        var (exit, output, _) = ChildProcess.Run([LogChild.Command, "/dev/full"], Limit, standardErrorTo: "/dev/full");
        Assert.Equal(0, exit);
        Assert.Equal("opened\ndone\n", output);
    }

    [LinuxFact]
    public void A_log_file_that_cannot_be_opened_is_reported_and_the_run_goes_on()
    {
        // /etc/hostname is a plain file, so no path below it can be opened, whatever the user's
        // rights.
        var (exit, output, error) = ChildProcess.Run([LogChild.Command, "/etc/hostname/ReefAir.log"], Limit);
        Assert.Equal(0, exit);
        Assert.Equal("not opened\ndone\n", output);
        Assert.Contains("Could not open the log file /etc/hostname/ReefAir.log", error, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> Lines() => new()
    {
        { "plain ✈ text", "plain ✈ text" },
        { "two\nlines\r\nand\rmore\tcolumns", "two lines and more columns" },
        { "nul\0byte", "nul\\u0000byte" },
        { "\u001b[31mred\u001b[0m", "\\u001B[31mred\\u001B[0m" },
        { "del\u007f and c1\u0085", "del\\u007F and c1\\u0085" },
        { "lone \ud800 high and \udc00 low", "lone \\uD800 high and \\uDC00 low" },
        { "pair \ud83d\ude80 kept", "pair \ud83d\ude80 kept" },
        { "bad bytes \ufffd stay", "bad bytes \ufffd stay" },
    };

    [Theory]
    [MemberData(nameof(Lines), DisableDiscoveryEnumeration = true)] // discovery would turn lone surrogates into U+FFFD
    public void Lines_from_outside_print_as_one_visible_line(string text, string printed)
    {
        // Checking the same text both ways shows that Log.Write cleans a line just as
        // Printable.Line does.
        Assert.Equal(printed, Printable.Line(text));
        using var log = Log.StartCapture();
        Log.Write(text);
        Assert.Equal([printed], log.Lines);
    }
}
