using System.Buffers;
using System.Globalization;
using ReefAir.Engine.Logging;

namespace ReefAir.Engine.Storage;

/// <summary>
/// The settings store kept in one file. Every change is written through at once with an atomic replace:
/// the whole table goes to a new temporary file in the same folder, which is flushed to disk and then
/// renamed over the old file. A crash or power cut at any moment therefore leaves either the previous
/// file or the new one, never a mixture, and a value whose setter has returned is on disk.
/// A damaged file is moved aside (its name gets a time stamp suffix), logged in one line, and read as
/// empty, so the game falls back to its defaults.
/// Cost: one small file write and two disk flushes per change; setting the value a key already holds
/// writes nothing. Meant for the main thread; a lock keeps concurrent callers from corrupting anything.
/// </summary>
public sealed class SettingsStore : TableSettingsStore
{
    private const string TempSuffix = ".tmp";

    private readonly ArrayBufferWriter<byte> buffer = new(4096);
    private readonly string folder;
    private bool writeFailing;

    /// <summary>Opens the store at <paramref name="filePath"/>, reading what it holds (a missing file is an empty store).</summary>
    public SettingsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        folder = Path.GetDirectoryName(FilePath)!;
        RemoveStaleTemporaryFiles();
        Table = Load();
    }

    public string FilePath { get; }

    /// <summary>
    /// False when an existing file could not be read (permissions, a lock held by another program): the
    /// store then keeps changes in memory only, rather than overwrite progress it could not see.
    /// </summary>
    public bool IsPersistent { get; private set; } = true;

    public static SettingsStore Open(DataPaths paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return new SettingsStore(paths.SettingsFile);
    }

    private protected override void Changed() => Commit();

    private SettingsTable Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return new SettingsTable();
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            IsPersistent = false;
            Log.Write($"Settings file {FilePath} could not be read ({ex.Message}); changes in this run are kept in memory only.");
            return new SettingsTable();
        }

        try
        {
            return new SettingsTable(SettingsFileFormat.Read(bytes));
        }
        catch (FormatException ex)
        {
            MoveAside(ex.Message);
            return new SettingsTable();
        }
    }

    private void MoveAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{FilePath}.damaged-{stamp}-{n}";
        try
        {
            File.Move(FilePath, aside);
            Log.Write($"Settings file {FilePath} is damaged ({reason}); moved it to {aside} and started from defaults.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Settings file {FilePath} is damaged ({reason}) and could not be moved aside ({ex.Message}); started from defaults.");
        }
    }

    /// <summary>Writes the whole table with an atomic replace. Runs under the lock, so writes never interleave.</summary>
    private void Commit()
    {
        if (!IsPersistent) return;
        buffer.ResetWrittenCount();
        SettingsFileFormat.Write(Table.Values, buffer);

        // A unique name, so a second copy of the game writing at the same moment cannot share our temporary file.
        var temp = $"{FilePath}.{Guid.NewGuid():N}{TempSuffix}";
        try
        {
            Directory.CreateDirectory(folder);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                fs.Write(buffer.WrittenSpan);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            DirectorySync.Flush(folder);
            writeFailing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            // One line per run of failures: a full disk must not flood the log at every change.
            if (!writeFailing) Log.Write($"Settings could not be saved to {FilePath} ({ex.Message}); the values are kept in memory.");
            writeFailing = true;
        }
    }

    /// <summary>Temporary files left by a crash hold no committed value (the rename never happened).</summary>
    private void RemoveStaleTemporaryFiles()
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var f in Directory.EnumerateFiles(folder, Path.GetFileName(FilePath) + ".*" + TempSuffix))
                TryDelete(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Leftovers only cost disk space.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing to undo: the real file was not touched.
        }
    }
}
