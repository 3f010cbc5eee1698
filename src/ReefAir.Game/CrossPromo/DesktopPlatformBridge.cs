namespace ReefAir.Game.CrossPromo;

/// <summary>
/// The desktop has no platform-side package lister: attaching fails, so the bridge is never ready. The package
/// query then answers the empty text (no game counts as installed) and the density falls back to the screen's.
/// </summary>
public sealed class DesktopPlatformBridge(float screenDpi = DesktopPlatformBridge.ReferenceDpi) : IPlatformBridge
{
    /// <summary>The desktop's reference density, used when the window reports none.</summary>
    public const float ReferenceDpi = 96f;

    public float ScreenDpi { get; } = screenDpi;

    public int AttachCurrentThread() => -1;

    public object? CurrentActivity() => null;

    public object? FindClass(string className) => null;

    public string? GetPackageList(object javaClass, object activity, string searchText) => null;

    public int GetDensity(object javaClass, object activity) => (int)MathF.Round(ScreenDpi);

    public void DisplayToast(object javaClass, object activity, string text, int duration) { }

    public void ForceEndToast(object javaClass) { }
}
