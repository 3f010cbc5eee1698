using ReefAir.Engine.Raylib;

namespace ReefAir.Window.Tests;

/// <summary>
/// Opens the window tests' backends. The whole suite's run (the three test assemblies side by side, and the game
/// processes these tests start drawing on the same display) had the display refuse a window within 8 ms in two of
/// nine runs on this machine (one of them the shadow forecast's first window), and never in six runs of the window
/// tests on their own; the windows after it opened. So an opening the display refuses is tried again,
/// twice, after a pause, before the test fails on it.
/// </summary>
internal static class Backends
{
    private const int Attempts = 3;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(300);

    public static RaylibBackend Open(WindowOptions options, string? fontDirectory)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return RaylibBackend.Open(options, fontDirectory);
            }
            catch (InvalidOperationException e) when (attempt < Attempts && e.Message.StartsWith(RaylibWindow.NotOpened, StringComparison.Ordinal))
            {
                Thread.Sleep(Pause);
            }
        }
    }
}
