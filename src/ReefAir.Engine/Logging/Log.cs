using System.Text;

namespace ReefAir.Engine.Logging;

/// <summary>
/// The one debug log: single text lines, no levels, no codes. Lines go to standard error and,
/// once <see cref="OpenFile"/> has been called, to a log file as well.
/// Thread-safe: downloads complete off the main thread and may log from there.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static StreamWriter? file;
    private static bool toStdErr = true;

    [ThreadStatic] private static List<string>? captured;

    /// <summary>Turns standard-error output on or off (benchmarks and tools that print JSON turn it off).</summary>
    public static bool ToStandardError
    {
        get { lock (Gate) { return toStdErr; } }
        set { lock (Gate) { toStdErr = value; } }
    }

    /// <summary>Appends every later line to <paramref name="path"/> (created with its folder).</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    /// <summary>Writes one line; line breaks inside it are folded to spaces so a line stays a line.</summary>
    public static void Write(string line)
    {
        if (line.Contains('\n') || line.Contains('\r'))
            line = line.Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' ').Replace('\r', ' ');
        captured?.Add(line);
        lock (Gate)
        {
            if (toStdErr) Console.Error.WriteLine(line);
            file?.WriteLine(line);
        }
    }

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
