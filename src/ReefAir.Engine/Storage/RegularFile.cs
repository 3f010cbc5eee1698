using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace ReefAir.Engine.Storage;

/// <summary>
/// Opens files for reading only when they are regular files. A plain open of a FIFO blocks until some
/// writer comes, which can be never: a settings path or a "file://" address naming one froze the game.
/// On Unix the file is therefore opened without blocking and refused unless it can seek, which pipes,
/// FIFOs, sockets and terminals cannot; it then takes the shared lock the runtime's own readers take, so
/// a file another program holds exclusively is still reported as in use.
/// Errors are the runtime's usual ones: <see cref="FileNotFoundException"/>, <see cref="DirectoryNotFoundException"/>,
/// <see cref="UnauthorizedAccessException"/> (also for a folder), <see cref="NotRegularFileException"/>, and
/// <see cref="IOException"/> for a sharing violation.
/// </summary>
internal static partial class RegularFile
{
    private const int SharingViolation = unchecked((int)0x80070020);

    public static FileStream OpenRead(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OperatingSystem.IsWindows())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096);

        // A folder opens for reading on Unix and fails only at the first read; refuse it as the runtime does.
        if (Directory.Exists(path)) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        int flags = OperatingSystem.IsMacOS() ? 0x0004 | 0x1000000 : 0x800 | 0x80000; // O_RDONLY | O_NONBLOCK | O_CLOEXEC
        var fd = Open(path, flags);
        if (fd < 0) throw ErrorFor(Marshal.GetLastPInvokeError(), path);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (Flock(fd, 1 | 4) != 0) // LOCK_SH | LOCK_NB
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno is 11 or 35) // EWOULDBLOCK (Linux, macOS)
                    throw new IOException($"The file '{path}' is in use by another process.", SharingViolation);
            }
            var stream = new FileStream(handle, FileAccess.Read, 4096);
            if (!stream.CanSeek)
            {
                stream.Dispose();
                throw new NotRegularFileException(path);
            }
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static Exception ErrorFor(int errno, string path) => errno switch
    {
        2 => new FileNotFoundException($"Could not find file '{path}'.", path),
        20 => new DirectoryNotFoundException($"Could not find a part of the path '{path}'."),
        1 or 13 or 21 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        _ => new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(errno)}"),
    };

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}

/// <summary>The path names a FIFO, socket, terminal or other thing that is no regular file.</summary>
internal sealed class NotRegularFileException(string path) : IOException($"{path} is not a regular file");
