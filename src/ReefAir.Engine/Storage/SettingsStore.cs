using System.Buffers;
using System.Globalization;
using ReefAir.Engine.Logging;

namespace ReefAir.Engine.Storage;

/// <summary>
/// The settings store kept in one file. Every change is written through at once with an atomic replace:
/// the whole table goes to a new temporary file in the same folder, which is flushed to disk and then
/// renamed over the old file. A crash or power cut at any moment therefore leaves either the previous
/// file or the new one, never a mixture, and a value whose setter has returned without a
/// <see cref="SaveError"/> is on disk.
/// Two copies of the game may share the file: each change takes an advisory lock beside it
/// ("settings.json.lock"), reads the file again, applies only its own change and replaces the file, so
/// neither copy overwrites the other's keys (for one key, the later change wins).
/// A damaged file is moved aside (its name gets a time stamp suffix), logged in one line, and read as
/// empty, so the game falls back to its defaults.
/// Cost: one small read, one small write and two disk flushes per change (about a millisecond); setting
/// the value a key already holds costs a file status check and writes nothing. Meant for the main
/// thread; a lock keeps concurrent callers from corrupting anything.
/// </summary>
public sealed partial class SettingsStore : TableSettingsStore
{
    private readonly ArrayBufferWriter<byte> buffer = new(4096);
    private readonly string folder;

    // Changes not yet on disk, in order; applied again at the next save, so a failed save loses nothing
    // that a later one can still write.
    private readonly List<SettingChange> unsaved = [];
    private FileStamp seen;
    private bool failureLogged;

    /// <summary>Opens the store at <paramref name="filePath"/>, reading what it holds (a missing file is an empty store).</summary>
    public SettingsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        folder = Path.GetDirectoryName(FilePath)!;
        using var fileLock = FileLock.TryTake(LockPath, createFolder: false);
        RemoveStaleTemporaryFiles(fileLock.Held);
        Table = Load();
    }

    public string FilePath { get; }

    /// <summary>
    /// False when an existing file could not be read (permissions, a lock held by another program): the
    /// store then keeps changes in memory only, rather than overwrite progress it could not see.
    /// </summary>
    public bool IsPersistent { get; private set; } = true;

    /// <summary>Null when every change so far is on disk; otherwise why the last save failed (the values are
    /// kept in memory and written with the next change that succeeds).</summary>
    public string? SaveError { get; private set; }

    private string LockPath => FilePath + LockSuffix;

    public static SettingsStore Open(DataPaths paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return new SettingsStore(paths.SettingsFile);
    }

    private protected override void Apply(SettingChange change)
    {
        if (!IsPersistent)
        {
            change.ApplyTo(Table);
            return;
        }
        // Nothing to do when the value is already there and the file has not changed since we last saw it.
        if (unsaved.Count == 0 && change.IsNoChangeTo(Table) && FileStamp.Of(FilePath) == seen) return;

        unsaved.Add(change);
        if (TrySave(out var fresh, out var error))
        {
            Table = fresh;
            unsaved.Clear();
            SaveError = null;
            if (failureLogged) Log.Write($"Settings are saved to {FilePath} again.");
            failureLogged = false;
            return;
        }
        change.ApplyTo(Table);
        SaveError = error;
        // One line per run of failures: a full disk must not flood the log at every change.
        if (!failureLogged) Log.Write($"Settings could not be saved to {FilePath} ({error}); the values are kept in memory.");
        failureLogged = true;
    }

    /// <summary>Under the file lock: reads the file as it is now, applies the unsaved changes, replaces the file.</summary>
    private bool TrySave(out SettingsTable fresh, out string error)
    {
        fresh = Table;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
        using var fileLock = FileLock.TryTake(LockPath, createFolder: true);
        if (fileLock.Busy)
        {
            error = "another copy of the game holds the settings lock";
            return false;
        }
        if (!TryRead(out var current, out error)) return false;

        var changed = false;
        foreach (var c in unsaved) changed |= c.ApplyTo(current);
        if (!changed)
        {
            fresh = current;
            seen = FileStamp.Of(FilePath);
            return true;
        }
        if (!TryReplace(current, out error)) return false;
        fresh = current;
        return true;
    }

    /// <summary>The table held by the file now: empty when there is no file, or when it is damaged (then moved aside).</summary>
    private bool TryRead(out SettingsTable table, out string error)
    {
        table = new SettingsTable();
        error = "";
        byte[]? bytes;
        try
        {
            bytes = ReadFile();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"could not read it first: {ex.Message}";
            return false;
        }
        if (bytes is null) return true;
        try
        {
            table = new SettingsTable(SettingsFileFormat.Read(bytes));
        }
        catch (FormatException ex)
        {
            MoveAside(ex.Message);
        }
        return true;
    }

    private SettingsTable Load()
    {
        byte[]? bytes;
        try
        {
            bytes = ReadFile();
            seen = FileStamp.Of(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            IsPersistent = false;
            Log.Write($"Settings file {FilePath} could not be read ({ex.Message}); changes in this run are kept in memory only.");
            return new SettingsTable();
        }
        if (bytes is null) return new SettingsTable();

        try
        {
            return new SettingsTable(SettingsFileFormat.Read(bytes));
        }
        catch (FormatException ex)
        {
            MoveAside(ex.Message);
            seen = default;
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
}
