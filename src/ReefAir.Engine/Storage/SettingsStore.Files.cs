using Microsoft.Win32.SafeHandles;

namespace ReefAir.Engine.Storage;

/// <summary>The file work of the settings store: reading, the atomic replace, the lock, temporary files.</summary>
public sealed partial class SettingsStore
{
    private const string TempSuffix = ".tmp";
    private const string LockSuffix = ".lock";

    /// <summary>Largest settings file read. Real ones are a few kilobytes; the bound keeps a device or a
    /// runaway file from filling memory.</summary>
    private const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Attempts at the replace. A rename can fail for a moment (a virus scanner or indexer holding
    /// the old file on Windows, a temporary file removed under us); each attempt starts from a new temporary file.</summary>
    private const int ReplaceAttempts = 3;

    /// <summary>A temporary file this old belongs to no live writer: a write takes milliseconds.</summary>
    private static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(10);

    /// <summary>The file's bytes, or null when there is none. Throws for a file that exists but cannot be read.</summary>
    private byte[]? ReadFile()
    {
        FileStream stream;
        try
        {
            stream = RegularFile.OpenRead(FilePath);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
        using (stream)
        {
            var length = stream.Length;
            if (length > MaxFileBytes) throw new IOException($"the file is larger than {MaxFileBytes / (1024 * 1024)} MiB");
            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            return bytes;
        }
    }

    /// <summary>Writes <paramref name="table"/> to a new temporary file and renames it over the settings file.</summary>
    private bool TryReplace(SettingsTable table, out string error)
    {
        buffer.ResetWrittenCount();
        SettingsFileFormat.Write(table.Values, buffer);
        error = "";
        for (var attempt = 1; ; attempt++)
        {
            // Named by process, so a sweep can tell whose it is, and unique, so two writers never share one.
            var temp = $"{FilePath}.{Environment.ProcessId}-{Guid.NewGuid():N}{TempSuffix}";
            try
            {
                using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
                {
                    fs.Write(buffer.WrittenSpan);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
                DirectorySync.Flush(folder);
                seen = FileStamp.Of(FilePath);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                TryDelete(temp);
                error = ex.Message;
                // A full disk or a missing right will not mend itself in a moment.
                if (attempt == ReplaceAttempts || IsLasting(ex)) return false;
                Thread.Sleep(5 * attempt);
            }
        }
    }

    private static bool IsLasting(Exception ex) => ex is UnauthorizedAccessException or DirectoryNotFoundException
        || (ex.HResult & 0xFFFF) is 28 or 0x70 or 0x27; // ENOSPC; Windows disk full / handle disk full

    /// <summary>
    /// Temporary files left by a crash hold no committed value (their rename never happened). Under the
    /// lock no live writer owns one, since writers hold the lock from creating theirs to renaming it; without
    /// the lock (a folder where it cannot be taken) only files too old to belong to a live writer go.
    /// </summary>
    private void RemoveStaleTemporaryFiles(bool lockHeld)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            var now = DateTime.UtcNow;
            foreach (var f in Directory.EnumerateFiles(folder, Path.GetFileName(FilePath) + ".*" + TempSuffix))
                if (lockHeld || now - File.GetLastWriteTimeUtc(f) > StaleTemporaryAge) TryDelete(f);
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

    /// <summary>Length and last write time: enough to see that another copy replaced the file since.</summary>
    private readonly record struct FileStamp(bool Exists, long Length, DateTime Written)
    {
        public static FileStamp Of(string path)
        {
            try
            {
                var info = new FileInfo(path);
                return info.Exists ? new FileStamp(true, info.Length, info.LastWriteTimeUtc) : default;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return default;
            }
        }
    }

    /// <summary>
    /// The advisory lock beside the settings file: an exclusive open of "settings.json.lock", which the
    /// runtime backs with flock on Unix and a share mode on Windows. The operating system drops it when its
    /// process dies, so a killed copy never leaves the file locked. The lock file itself is never deleted:
    /// deleting it would let two writers lock two different files of the same name.
    /// </summary>
    private readonly struct FileLock : IDisposable
    {
        /// <summary>How long a change waits for another copy's change to finish (those take milliseconds).</summary>
        private static readonly TimeSpan Wait = TimeSpan.FromSeconds(2);

        private readonly SafeFileHandle? handle;

        private FileLock(SafeFileHandle? handle, bool busy)
        {
            this.handle = handle;
            Busy = busy;
        }

        public bool Held => handle is not null;

        /// <summary>Another process kept the lock for longer than the wait.</summary>
        public bool Busy { get; }

        /// <summary>Takes the lock, waiting a little for another holder; neither held nor busy when the lock
        /// file cannot be made at all (a missing or read-only folder), where writes fail by themselves.</summary>
        public static FileLock TryTake(string path, bool createFolder)
        {
            var deadline = DateTime.UtcNow + Wait;
            while (true)
            {
                try
                {
                    if (!createFolder && !Directory.Exists(Path.GetDirectoryName(path))) return default;
                    return new FileLock(File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), false);
                }
                catch (IOException ex) when (IsSharingViolation(ex))
                {
                    if (DateTime.UtcNow > deadline) return new FileLock(null, true);
                    Thread.Sleep(1);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    return default;
                }
            }
        }

        public void Dispose() => handle?.Dispose();

        private static bool IsSharingViolation(IOException ex) => (ex.HResult & 0xFFFF) is 0x20 or 0x21 || ex.HResult == 11;
    }
}
