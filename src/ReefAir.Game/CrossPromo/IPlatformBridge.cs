namespace ReefAir.Game.CrossPromo;

/// <summary>
/// The calls <see cref="JarLoader"/> makes into the platform side: attaching the main thread to the platform's
/// virtual machine, the current activity, a class handle, and the static methods of the package-lister class.
/// On Android these go through the platform's native bridge; the desktop has no platform side
/// (<see cref="DesktopPlatformBridge"/>), and tests use a fake.
/// </summary>
public interface IPlatformBridge
{
    /// <summary>Attaches the calling thread to the platform's virtual machine: 0 or more on success, negative on failure.</summary>
    int AttachCurrentThread();

    /// <summary>The current activity, from the engine's player class; null when there is none.</summary>
    object? CurrentActivity();

    /// <summary>A handle of the platform class named <paramref name="className"/>; null when it is not found.</summary>
    object? FindClass(string className);

    /// <summary>
    /// The static <c>GetPackageList(activity, searchText)</c>: the installed packages whose names begin with
    /// <paramref name="searchText"/>, compared without regard to case, as one text of names separated by commas
    /// with one trailing character after the last (<see cref="PackageListAnswer"/> builds it).
    /// </summary>
    string? GetPackageList(object javaClass, object activity, string searchText);

    /// <summary>The static <c>GetDensity(activity)</c>.</summary>
    int GetDensity(object javaClass, object activity);

    /// <summary>The static <c>DisplayToast(activity, text, duration)</c>.</summary>
    void DisplayToast(object javaClass, object activity, string text, int duration);

    /// <summary>The static <c>ForceEndToast()</c>.</summary>
    void ForceEndToast(object javaClass);

    /// <summary>The screen's dots per inch as the engine reports it, the fallback of the density query.</summary>
    float ScreenDpi { get; }
}
