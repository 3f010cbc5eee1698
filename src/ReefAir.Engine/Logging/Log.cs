using System.Text;

namespace ReefAir.Engine.Logging;

/// <summary>
/// The one debug log: single text lines, no levels, no codes. Lines go to standard error and,
/// once <see cref="OpenFile"/> has been called, to a log file as well.
/// Thread-safe: downloads complete off the main thread and may log from there.
/// Never throws: the log is what failure handling reports through, so a full disk or a closed standard
/// error must not turn a handled failure into a crash. A log file that fails is dropped with one line on
/// standard error; standard error that fails is left silent.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static StreamWriter? file;
    private static string? filePath;
    private static bool toStdErr = true;

    [ThreadStatic] private static List<string>? captured;

    /// <summary>Turns standard-error output on or off (benchmarks and tools that print JSON turn it off).</summary>
    public static bool ToStandardError
    {
        get { lock (Gate) { return toStdErr; } }
        set { lock (Gate) { toStdErr = value; } }
    }

    /// <summary>The log file lines go to, or null when there is none (never opened, closed, or dropped after a failure).</summary>
    public static string? FilePath
    {
        get { lock (Gate) { return filePath; } }
    }

    /// <summary>Appends every later line to <paramref name="path"/> (created with its folder). False, with a
    /// line on standard error, when it cannot be opened; the log then goes on without a file.</summary>
    public static bool OpenFile(string path)
    {
        lock (Gate)
        {
            CloseLocked();
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
                filePath = path;
                return true;
            }
            catch (Exception ex) when (IsFileFailure(ex))
            {
                ToStandardErrorLocked($"Could not open the log file {path}: {ex.Message}");
                return false;
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) CloseLocked();
    }

    /// <summary>Writes one line. Line breaks inside it are folded to spaces so a line stays a line, and other
    /// control characters are escaped (see <see cref="Printable"/>), so text from a file or a server can
    /// neither forge lines nor drive the terminal.</summary>
    public static void Write(string line)
    {
        line = Printable.Line(line ?? "");
        captured?.Add(line);
        lock (Gate)
        {
            if (toStdErr) ToStandardErrorLocked(line);
            if (file is null) return;
            try
            {
                file.WriteLine(line);
            }
            catch (Exception ex) when (IsFileFailure(ex))
            {
                var path = filePath;
                CloseLocked();
                // Said even when standard error is turned off: it is the one trace of where the log went.
                ToStandardErrorLocked($"Log file {path} dropped: {ex.Message}", always: true);
            }
        }
    }

    private static void ToStandardErrorLocked(string line, bool always = false)
    {
        if (!toStdErr && !always) return;
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (Exception ex) when (IsFileFailure(ex))
        {
            // Nowhere left to say it.
            toStdErr = false;
        }
    }

    private static void CloseLocked()
    {
        var closing = file;
        file = null;
        filePath = null;
        try
        {
            closing?.Dispose();
        }
        catch (Exception ex) when (IsFileFailure(ex))
        {
            // Disposing flushes what the failed write left behind, which fails the same way; the handle is closed regardless.
        }
    }

    private static bool IsFileFailure(Exception ex) => ex is IOException or UnauthorizedAccessException or ObjectDisposedException
        or NotSupportedException or ArgumentException or System.Security.SecurityException;

    /// <summary>
    /// Records the lines this thread writes until the returned scope is disposed. Game code runs on one
    /// thread, so a test sees exactly the lines its own scene wrote even while other tests run in parallel.
    /// </summary>
    public static Capture StartCapture() => new();

    public sealed class Capture : IDisposable
    {
        private readonly List<string>? previous;

        internal Capture()
        {
            previous = captured;
            captured = Lines;
        }

        public List<string> Lines { get; } = [];

        public int Count(string line) => Lines.Count(l => l == line);

        public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

        public void Dispose()
        {
            if (previous is not null) previous.AddRange(Lines);
            captured = previous;
        }
    }
}
