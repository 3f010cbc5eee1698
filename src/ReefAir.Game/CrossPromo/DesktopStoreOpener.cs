using System.ComponentModel;
using System.Diagnostics;
using ReefAir.Engine.Logging;

namespace ReefAir.Game.CrossPromo;

/// <summary>
/// Opens a store page with the desktop's own opener (xdg-open, open, or the Windows shell's explorer). The address
/// is handed over as one argument of that program, never through a shell, so no part of it is read as a command.
/// </summary>
public sealed class DesktopStoreOpener : IStoreOpener
{
    public bool Open(string address)
    {
        if (!StoreAddress.IsOpenable(address))
        {
            Log.Write($"Store address refused: {address}");
            return false;
        }
        var start = new ProcessStartInfo(OpenerProgram()) { UseShellExecute = false };
        start.ArgumentList.Add(address);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Write($"Could not open the store page ({ex.Message})");
            return false;
        }
    }

    private static string OpenerProgram() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}
