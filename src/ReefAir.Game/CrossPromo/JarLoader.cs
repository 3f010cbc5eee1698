using ReefAir.Engine;
using ReefAir.Engine.Logging;

namespace ReefAir.Game.CrossPromo;

/// <summary>
/// The bridge to the platform's package lister: which of the maker's games are installed, the display density
/// and short toasts. Its operations take the host, whose <see cref="IPlatformBridge"/> service does the platform
/// calls (the desktop's when none is registered) and whose <see cref="JarLoaderState"/> keeps the handles, made
/// on first use and kept for the run. The component exists once per host; a second one removes its own object.
/// </summary>
public sealed class JarLoader : Component
{
    public const string ListerClass = "com.vx.PackageLister.PackageLister";

    /// <summary>The duration argument the platform side's toast call expects.</summary>
    private const int ToastDuration = 5;

    protected override void Awake()
    {
        var state = StateOf(Host);
        if (state.ScriptReady && state.Owner != this)
        {
            GameObject.Destroy();
            DebugLog(state, "Destroyed duplicate JarLoader!");
            return;
        }
        state.ScriptReady = true;
        state.Owner = this;
    }

    protected override void OnDestroy()
    {
        var state = StateOf(Host);
        if (state.Owner != this) return;
        state.Owner = null;
        state.ScriptReady = false;
    }

    public static string GetPackageList(GameHost host, string searchString)
    {
        var (state, bridge) = GetInstance(host);
        DebugLog(state, "Getting package list..");
        var output = "";
        if (state.JavaClass is { } cls && state.ActivityContext is { } activity)
        {
            DebugLog(state, "About to get package list, here we go!");
            output = bridge.GetPackageList(cls, activity, searchString) ?? "";
        }
        else
        {
            DebugLog(state, "The Java class or ActivityContext wasn't ready when getting package list!");
        }
        DebugLog(state, "Getting package list..");
        DebugLog(state, string.IsNullOrEmpty(output) ? "Output was null or empty!" : "Output: " + output);
        return output;
    }

    public static int GetDensity(GameHost host)
    {
        var (state, bridge) = GetInstance(host);
        DebugLog(state, "Getting display density..");
        if (state.JavaClass is { } cls && state.ActivityContext is { } activity) return bridge.GetDensity(cls, activity);
        DebugLog(state, "Failed to get display density!");
        return (int)MathF.Round(bridge.ScreenDpi, MidpointRounding.AwayFromZero);
    }

    public static void DisplayToastMessage(GameHost host, string inString)
    {
        var (state, bridge) = GetInstance(host);
        if (state.JavaClass is { } cls)
        {
            // The platform side needs the activity too; without one there is nothing to show the toast in.
            if (state.ActivityContext is { } activity) bridge.DisplayToast(cls, activity, inString, ToastDuration);
            DebugLog(state, "Toast has been popped!");
        }
        else
        {
            DebugLog(state, "The Java class wasn't ready when displaying a toast!");
        }
    }

    public static void CancelToastMessage(GameHost host)
    {
        var (state, bridge) = GetInstance(host);
        if (state.JavaClass is { } cls)
        {
            bridge.ForceEndToast(cls);
            DebugLog(state, "Toast has been cancelled!");
        }
        else
        {
            DebugLog(state, "The Java class wasn't ready when cancelling a toast!");
        }
    }

    public static JarLoaderState StateOf(GameHost host) => CrossPromoInstances.Of(host).JarLoader;

    private static (JarLoaderState State, IPlatformBridge Bridge) GetInstance(GameHost host)
    {
        var state = StateOf(host);
        var bridge = host.Services.Find<IPlatformBridge>() ?? FallbackBridge(host);
        DebugLog(state, "Running GetInstance..");
        if (!state.ScriptReady)
        {
            var go = host.ActiveScene.CreateObject("JarLoaderObj");
            // Claimed before its creation callback runs, which may wait until the scene has loaded.
            state.Owner = go.AddComponent<JarLoader>();
            host.KeepAcrossLoads(go);
            state.ScriptReady = true;
            DebugLog(state, "JarLoader was created");
        }
        if (state.ActivityContext is null || state.JavaClass is null)
        {
            if (bridge.AttachCurrentThread() < 0)
            {
                DebugLog(state, "Failed to attach current thread to Java (Dalvik) VM");
                return (state, bridge);
            }
            state.ActivityContext = bridge.CurrentActivity();
            state.JavaClass = bridge.FindClass(ListerClass);
        }
        return (state, bridge);
    }

    private static IPlatformBridge FallbackBridge(GameHost host)
    {
        IPlatformBridge desktop = new DesktopPlatformBridge();
        host.Services.Register(desktop);
        return desktop;
    }

    private static void DebugLog(JarLoaderState state, string message)
    {
        if (state.LoggingEnabled) Log.Write(message);
    }
}
