using ReefAir.Engine;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Raylib;
using ReefAir.Engine.Net;
using ReefAir.Engine.Physics;
using ReefAir.Engine.Rendering;
using ReefAir.Engine.SceneData;
using ReefAir.Engine.Storage;
using ReefAir.Engine.Time;
using ReefAir.Game;
using ReefAir.Game.CrossPromo;
using ReefAir.Game.Ads.Desktop;
using ReefAir.Game.Ads.Sdk;
using ReefAir.Game.Assists;
using ReefAir.Game.Autopilot;
using ReefAir.Game.Controls;
using ReefAir.Game.Flight;
using ReefAir.Game.Routes;
using ReefAir.Game.Ui;
using ReefAir.Game.World;

namespace ReefAir;

/// <summary>
/// The composition root: builds the host with the window backend or the headless one, registers the
/// scenes, loads the chosen one and runs the loop until the window closes, the game quits or the
/// requested number of frames has run.
/// </summary>
public static class GameApp
{
    public const float HeadlessFrameSeconds = 1f / 60f;

    /// <summary>Runs the game; the exit code is 0 on success and 1 when the window, the scene asked for or the screenshot failed.</summary>
    public static int Run(GameOptions options)
    {
        var startup = new StartupTimings(options.Timings);
        // The scene's terrain, forests, atlas and sounds are made on workers while the window opens and the
        // host is set up (they took about 650 ms of a 1.5 s start on the main thread).
        var assetsRoot = options.AssetsRoot ?? GameSetup.FindAssets();
        var preload = assetsRoot is null ? null : GameSetup.StartPreload(assetsRoot, options.Scene);
        return options.Headless ? RunHeadless(options, startup, assetsRoot, preload) : RunWindowed(options, startup, assetsRoot, preload);
    }

    private static int RunHeadless(GameOptions options, StartupTimings startup, string? assetsRoot, GamePreload? preload)
    {
        using var host = new GameHost(new NullRenderer(options.Width, options.Height));
        startup.Attach(host);
        startup.Parts.Mark("host");
        if (!Prepare(host, options, assetsRoot, preload)) return 1;
        startup.Mark("scene");
        startup.Print();
        if (options.Autopilot && options.Route is { } route) return FlyRoutes(host, route);
        // With a feed to fetch, frames keep the window's real-time pace: downloads take real time, and the
        // banners' time limits and refresh count the game's clock.
        if (options.FeedUrl is not null) RunPaced(host, options.Frames ?? 0);
        else host.RunFrames(options.Frames ?? 0, HeadlessFrameSeconds);
        LogCrossPromotion(host);
        return 0;
    }

    private static void RunPaced(GameHost host, int frames)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            host.Frame(HeadlessFrameSeconds);
            var due = TimeSpan.FromSeconds((i + 1) * (double)HeadlessFrameSeconds);
            var early = due - clock.Elapsed;
            if (early > TimeSpan.Zero) Thread.Sleep(early);
        }
    }

    /// <summary>One line on the banner lists at the end of a headless run, so a run without a display can be checked.</summary>
    private static void LogCrossPromotion(GameHost host)
    {
        if (XPB_Manager.Instance(host) is not { } m) return;
        var shown = m.Main_BannerTextures.Count(t => t.Width > 0);
        Log.Write($"Cross-promotion: main {(m.Main_XPBReady ? "ready" : "not ready")} ({shown} of {m.Main_BannerURLs.Count} banners with images), "
            + $"backscreen {(m.Backscreen_XPBReady ? "ready" : "not ready")} ({m.Backscreen_BannerTextures.Count} images), "
            + $"{m.CachedTextures.Count} images held, cache folder {(m.PersistentDataFolder.Length > 0 ? m.PersistentDataFolder : "none")}");
    }

    /// <summary>Flies the routes named by <paramref name="route"/> and prints one JSON line each; 1 when any failed.</summary>
    private static int FlyRoutes(GameHost host, string route)
    {
        var manager = host.FindFirst<FlightRoutesManager>();
        if (manager is null)
        {
            Log.Write("--route: this scene has no routes.");
            return 1;
        }
        var routes = RouteRunner.ParseRoutes(route, manager);
        if (routes is null) return 2;
        var allFlown = true;
        var menus = host.FindFirst<MenusManager>();
        foreach (var r in routes)
        {
            // Each route starts as the player would start it, so its summary and stored progress follow.
            menus?.PlayRoute(r);
            var (result, line) = RouteRunner.FlyForResult(host, manager, r, HeadlessFrameSeconds);
            Console.WriteLine(line);
            allFlown &= result.Success;
        }
        return allFlown ? 0 : 1;
    }

    private static int RunWindowed(GameOptions options, StartupTimings startup, string? assetsRoot, GamePreload? preload)
    {
        // While the window opens, the physics runs once in a world of its own, so that the host's own world
        // is quick to make (headless, the host is made at once and would only race it).
        _ = Task.Run(PhysicsWorld.WarmUpCode);
        RaylibBackend backend;
        try
        {
            backend = RaylibBackend.Open(new WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                Fullscreen = options.Fullscreen,
                Hidden = options.HiddenWindow,
                Msaa = options.Msaa,
                TargetFrameRate = options.TargetFrameRate,
            }, Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        }
        catch (InvalidOperationException ex)
        {
            Log.Write(ex.Message);
            return 1;
        }
        startup.Mark("window");
        using (backend)
        {
            using var host = CreateHost(backend);
            host.Services.Register(GraphicsQuery.Current());
            startup.Attach(host);
            startup.Parts.Mark("host");
            if (!Prepare(host, options, assetsRoot, preload)) return 1;
            startup.Mark("scene");
            var frames = 0;
            // A screenshot run steps the game by exactly 1/60 s per frame, so its picture does not depend on machine speed.
            var fixedStep = options.Screenshot is not null;
            var window = backend.Window;
            while (!window.CloseRequested && !host.QuitRequested)
            {
                host.Frame(fixedStep ? HeadlessFrameSeconds : backend.Renderer.FrameSeconds);
                frames++;
                if (frames == 1)
                {
                    startup.AddFramePhases(host.Timings);
                    startup.Mark("first frame");
                    startup.Print();
                }
                if (options.Frames is { } n && frames >= n) break;
            }
            if (options.Screenshot is { } path)
            {
                if (!host.Renderer.SaveScreenshot(host, path)) return 1;
                Log.Write($"Screenshot saved to {Path.GetFullPath(path)}");
            }
            return 0;
        }
    }

    /// <summary>The host on every one of <paramref name="backend"/>'s services: its renderer, input device and
    /// audio output (the host disposes the renderer and the output; the backend's window outlives it).</summary>
    public static GameHost CreateHost(IBackend backend) => new(backend);

    /// <summary>Registers the services, loads the chosen scene and applies the start options: the game as it starts
    /// in a window or headless (the frame benchmark composes its window the same way).</summary>
    internal static bool Prepare(GameHost host, GameOptions options) =>
        Prepare(host, options, options.AssetsRoot ?? GameSetup.FindAssets(), preload: null);

    private static bool Prepare(GameHost host, GameOptions options, string? assetsRoot, GamePreload? preload)
    {
        host.Services.Register(options);
        host.Rendering.DebugLines.Visible = options.PhysicsDebug;
        RegisterServices(host, options);
        StageClock.Mark(host, "services");
        if (assetsRoot is null)
        {
            Log.Write("No assets folder found beside the program or above the current folder.");
            return false;
        }
        var files = GameSetup.Prepare(host, assetsRoot, preload);
        SceneCatalog.Register(host, files, host.Services.Get<AssetRegistry>());
        StageClock.Mark(host, "setup");
        var index = host.SceneIndexOf(options.Scene);
        if (index < 0)
        {
            Log.Write($"Unknown scene '{options.Scene}'.");
            return false;
        }
        host.LoadScene(index);
        if (host.ActiveScene.LoadFailed)
        {
            Log.Write($"Scene '{options.Scene}' did not load (see above); stopping.");
            return false;
        }
        if (options.Touch) UseTouchControls(host);
        if (options.PhotoMode && !StartPhotoMode(host)) return false;
        if (options.Assists is { } level) UseAssists(host, level);
        // Choosing a route or seating the pilot needs the scene's components started first (the route manager
        // hides its routes, the aircraft converts its tuning): one frame does that.
        if (options.Autopilot || options.Route is not null) host.Frame(HeadlessFrameSeconds);
        if (options.Autopilot && !options.Headless) StartAutopilot(host, options.Route);
        else if (!options.Autopilot && options.Route is { } chosen) SelectRoute(host, chosen);
        if (options.WarpSeconds > 0) Warp(host, options.WarpSeconds);
        if (options.Controls) OpenControls(host);
        return true;
    }

    /// <summary>Starts the player on a route through the menus, as its level button and the start button would.</summary>
    private static void SelectRoute(GameHost host, string route)
    {
        var manager = host.FindFirst<FlightRoutesManager>();
        if (manager is null)
        {
            Log.Write("--route: this scene has no routes.");
            return;
        }
        if (RouteRunner.ParseRoutes(route, manager) is not [var r]) return;
        if (host.FindFirst<MenusManager>() is { } menus) menus.PlayRoute(r);
        else
        {
            manager.IdxCrtRoute = r;
            manager.SelectRoute(r);
        }
    }

    private static void StartAutopilot(GameHost host, string? route)
    {
        var aircraft = host.FindFirst<AircraftController>();
        if (aircraft is null)
        {
            Log.Write("--autopilot: this scene has no aircraft.");
            return;
        }
        var manager = host.FindFirst<FlightRoutesManager>();
        var menus = host.FindFirst<MenusManager>();
        if (route is not null && manager is not null)
        {
            if (RouteRunner.ParseRoutes(route, manager) is [var r])
            {
                menus?.PlayRoute(r);
                RoutePilot.Fly(host, manager, r);
            }
            return;
        }
        menus?.OnPlayFreeflight();
        DemoCircuit.Fly(host, aircraft);
    }

    /// <summary>--touch: the on-screen joysticks and switches fly the aircraft, worked by the mouse.</summary>
    private static void UseTouchControls(GameHost host)
    {
        var input = host.FindFirst<AircraftUserInput>();
        if (input is null) Log.Write("--touch: this scene has no aircraft to fly by touch.");
        else input.TestMouseTouch = true;
    }

    /// <summary>--controls: the controls screen over whatever the scene shows first.</summary>
    private static void OpenControls(GameHost host)
    {
        // The screen hides itself when it starts: let that frame run first.
        host.Frame(HeadlessFrameSeconds);
        var screen = host.FindFirst<ControlsScreen>();
        if (screen is null) Log.Write("--controls: this scene has no controls screen.");
        else screen.Open();
    }

    /// <summary>--photo-mode: switches on the scene's capture camera, its pictures going to the screenshots folder.</summary>
    private static bool StartPhotoMode(GameHost host)
    {
        var capture = host.ActiveScene.FindFirst<CaptureCamera>();
        if (capture is null)
        {
            Log.Write($"--photo-mode: the scene '{host.ActiveScene.Name}' has no capture camera.");
            return false;
        }
        capture.Folder = host.Services.Get<DataPaths>().ScreenshotsFolder;
        capture.GameObject.SetActive(true);
        capture.Enabled = true;
        Log.Write($"Photo mode: C saves {capture.FilePath}, V brings the lights back.");
        return true;
    }

    /// <summary>--assists: this run's level, over the stored choice (which it leaves alone).</summary>
    private static void UseAssists(GameHost host, string level)
    {
        var assists = host.FindFirst<FlightAssists>();
        if (assists is null) Log.Write("--assists: this scene has no aircraft with assists.");
        else assists.Override = (AssistLevel)Array.IndexOf(GameOptions.AssistLevels, level);
    }

    /// <summary>Simulates <paramref name="seconds"/> of game time with drawing switched off.</summary>
    private static void Warp(GameHost host, float seconds)
    {
        var renderer = host.Renderer;
        host.Renderer = new NullRenderer(renderer.ScreenWidth, renderer.ScreenHeight);
        var frames = (int)MathF.Ceiling(seconds / HeadlessFrameSeconds);
        for (var i = 0; i < frames; i++) host.Frame(HeadlessFrameSeconds);
        host.Renderer = renderer;
    }

    /// <summary>The settings store, downloads and the log file, in the folders the options choose.</summary>
    private static void RegisterServices(GameHost host, GameOptions options)
    {
        var paths = DataPaths.Resolve(options.DataDir);
        var foldersReady = paths.CreateFolders();
        if (foldersReady && paths.LogFile.Length > 0) Log.OpenFile(paths.LogFile);
        host.Services.Register(paths);
        ISettingsStore store = foldersReady && paths.SettingsFile.Length > 0 ? SettingsStore.Open(paths) : new MemorySettingsStore();
        host.Services.Register(store);
        var downloader = new Downloader(host.MainThread);
        host.Services.Register(downloader);
        host.Services.Register(new CrossPromoSettings { FeedUrl = options.FeedUrl });
        host.Services.Register<IPlatformBridge>(new DesktopPlatformBridge());
        host.Services.Register<IStoreOpener>(new DesktopStoreOpener());
        // This machine has no ad network: the desktop stand-in loads and draws test ads itself.
        host.Services.Register<IAdNetworkSdk>(new DesktopAdSdk(host, new DesktopAdSettings
        {
            LoadDelaySeconds = options.AdLoadDelay,
            FailLoads = options.AdFail,
        }));
    }
}
