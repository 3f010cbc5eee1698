using System.Runtime.InteropServices;

namespace ReefAir.Engine.Raylib;

/// <summary>
/// The processor time the calling thread has run for, where the system tells it (Linux: a system call, 0.53 µs
/// measured on this machine's VM; the renderer makes two a frame). Beside the wall clock it says whether a part of
/// the frame kept the game's thread busy or had it waiting for the driver's own threads.
/// </summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    private static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    /// <summary>Nanoseconds of processor time this thread has used, or -1 where the system does not say.</summary>
    public static long Nanoseconds()
    {
        if (!Available || clock_gettime(ThreadCpuTime, out var t) != 0) return -1;
        return t.Seconds * 1_000_000_000 + t.Nanoseconds;
    }

    private static bool Probe()
    {
        try
        {
            return clock_gettime(ThreadCpuTime, out _) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}
