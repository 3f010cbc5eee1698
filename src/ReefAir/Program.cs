/*
 * Turns the command line into a GameOptions record and starts the game with it. Main declares the
 * options and gives System.CommandLine an action that copies the parsed values into the record.
 * Validate then checks what the parser can't: ranges, and options that contradict or need each
 * other. The first problem found goes to standard error and the process ends with code 2;
 * otherwise the result of GameApp.Run becomes the exit code.
 */
using System.CommandLine;

namespace ReefAir;

internal static class Program
{
    /// <summary>
    /// A new option takes three steps here: declare it, put it in the root command's list so that
    /// the parser knows it, and read it in the action so that it reaches GameOptions. Limits on its
    /// value go into Validate.
    /// </summary>
    private static int Main(string[] args)
    {
        // Has no counterpart in GameOptions, since a window is the default anyway. Its value only
        // goes to Validate, which refuses it together with --fullscreen.
        var windowed = new Option<bool>("--windowed") { Description = "Play in a window (the default)." };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Play full screen." };
        // When an option is left out, GetValue returns the factory's value, and that overwrites
        // the initialiser in GameOptions. The defaults of width, height, frame rate and ad delay
        // therefore stand in both places and have to be changed together.
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
        // No default, so leaving it out gives null, which lets the environment variable take its
        // place in the action.
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = $"Folder for settings and saved data (also ${GameOptions.DataDirVariable}).",
            HelpName = "DIR",
        };
        var touch = new Option<bool>("--touch") { Description = "Show the on-screen controls, worked by the mouse." };
        var scene = new Option<string>("--scene")
        {
            Description = $"Scene to start: {string.Join(", ", SceneCatalog.Names)}.",
            DefaultValueFactory = _ => SceneCatalog.DefaultScene,
            HelpName = "NAME",
        };
        var feedUrl = new Option<string?>("--feed-url")
        {
            Description = "Address of the cross-promotion banner feed (http or https), for both banner lists; the sample feed server's by default.",
            HelpName = "URL",
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Render the frames, save a PNG picture to FILE and quit.", HelpName = "FILE" };
        // Nullable, so that leaving it out (null, no limit) differs from typing 0, which Validate
        // refuses.
        var frames = new Option<int?>("--frames") { Description = "Number of frames to run before quitting.", HelpName = "N" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window (1/60 s per frame); needs --frames." };
        var hidden = new Option<bool>("--hidden-window") { Description = "Open the window hidden (tests)." };
        var msaa = new Option<bool>("--msaa") { Description = "Smooth edges with 4x multisampling." };
        var fps = new Option<int>("--fps") { Description = "Frame-rate limit; 0 for none.", DefaultValueFactory = _ => 60 };
        var autopilot = new Option<bool>("--autopilot") { Description = "Let the scripted pilot fly (free flight: a circuit with a landing)." };
        var route = new Option<string?>("--route")
        {
            Description = "Start on route N. With --autopilot the scripted pilot flies it (with --headless: route N or all of them, printing each result as a JSON line).",
            HelpName = "N|all",
        };
        var timings = new Option<bool>("--timings") { Description = "Print how long start-up took, stage by stage, on standard error." };
        var physicsDebug = new Option<bool>("--physics-debug") { Description = "Start with the collider wire frames and wheel rays shown (F3 toggles them)." };
        // Without a default factory a missing value is 0, meaning no warp.
        var warp = new Option<float>("--warp")
        {
            Description = "Simulate this many seconds of game time without drawing before the first frame is drawn.",
            HelpName = "SECONDS",
        };

        var adDelay = new Option<float>("--ad-delay")
        {
            Description = "Seconds the desktop ads take to load.",
            DefaultValueFactory = _ => 1.5f,
            HelpName = "SECONDS",
        };
        var photoMode = new Option<bool>("--photo-mode")
        {
            Description = "Flat lighting for pictures: C saves ReefAir07.png at 4x the window size into the screenshots folder, V restores the lights.",
        };
        var assists = new Option<string?>("--assists")
        {
            Description = "Fly this run with these assists, whatever the options say: off, light (wings levelling, bank limit, stall guard, approach cues) or full.",
            HelpName = "off|light|full",
        };
        var controls = new Option<bool>("--controls") { Description = "Open the controls screen at start (rebinding, sensitivity, assists)." };
        var adFail = new Option<bool>("--ad-fail") { Description = "Every ad fails to load (\"No fill\"), to see the game without ads." };

        // The parser reports an option that isn't in this list as unrecognised, even if it is
        // declared above.
        var root = new RootCommand("ReefAir: fly routes of rings around a low-poly island.")
        {
            windowed, fullscreen, width, height, dataDir, touch, scene, feedUrl, screenshot, frames, headless, hidden, msaa, fps,
            autopilot, route, warp, physicsDebug, timings, adDelay, adFail, photoMode, assists, controls,
        };
        // Runs only when parsing succeeded. A malformed value, such as text for --width, is
        // reported by the library and never gets here.
        root.SetAction(result =>
        {
            // For the data folder, --data-dir wins over the environment variable, and a blank
            // variable counts as unset. If both are missing the value stays null, which selects
            // the user's folders.
            var options = new GameOptions
            {
                Fullscreen = result.GetValue(fullscreen),
                Width = result.GetValue(width),
                Height = result.GetValue(height),
                DataDir = result.GetValue(dataDir) ?? NullIfEmpty(Environment.GetEnvironmentVariable(GameOptions.DataDirVariable)),
                Touch = result.GetValue(touch),
                Scene = result.GetValue(scene) ?? SceneCatalog.DefaultScene,
                FeedUrl = result.GetValue(feedUrl),
                Screenshot = result.GetValue(screenshot),
                Frames = result.GetValue(frames),
                Headless = result.GetValue(headless),
                HiddenWindow = result.GetValue(hidden),
                Msaa = result.GetValue(msaa),
                TargetFrameRate = result.GetValue(fps),
                Autopilot = result.GetValue(autopilot),
                Route = result.GetValue(route),
                WarpSeconds = result.GetValue(warp),
                PhysicsDebug = result.GetValue(physicsDebug),
                Timings = result.GetValue(timings),
                AdLoadDelay = result.GetValue(adDelay),
                AdFail = result.GetValue(adFail),
                PhotoMode = result.GetValue(photoMode),
                Assists = result.GetValue(assists),
                Controls = result.GetValue(controls),
            };
            // Checked before GameApp.Run, so a refused command line starts nothing.
            var problem = Validate(options, result.GetValue(windowed));
            if (problem is not null)
            {
                Console.Error.WriteLine(Engine.Logging.Printable.Line(problem));
                return 2;
            }
            return GameApp.Run(options);
        });
        // Parse gathers errors instead of throwing; Invoke prints them, or runs the action, and
        // returns the exit code.
        return root.Parse(args).Invoke();
    }

    /// <summary>A usage error for contradictory or out-of-range options, else null.</summary>
    internal static string? Validate(GameOptions o, bool windowed)
    {
        // The first failing check decides the message, so order matters: "--headless --route all"
        // without --autopilot passes the --frames check, because a route is given, and gets the
        // "--route all" message before the general one about --autopilot.
        if (windowed && o.Fullscreen) return "--windowed and --fullscreen exclude each other.";
        // Both limits are inclusive: 64 and 16384 pass.
        if (o.Width is < 64 or > 16384 || o.Height is < 64 or > 16384) return "--width and --height must be 64 to 16384 pixels.";
        // Null doesn't match the pattern, so leaving out --frames passes while 0 and negative
        // numbers fail.
        if (o.Frames is < 1) return "--frames must be at least 1.";
        // With no window to close, a headless run needs another end: a frame count or the end of a
        // route.
        if (o.Headless && o.Frames is null && o.Route is null) return "--headless needs --frames N (or --autopilot --route).";
        if (o.Headless && o.Screenshot is not null) return "--screenshot needs a window; it cannot be combined with --headless.";
        // The picture is taken after the last of the counted frames, so without a count there is
        // no moment to take it.
        if (o.Screenshot is not null && o.Frames is null) return "--screenshot needs --frames N.";
        if (o.Screenshot is not null && !o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return "--screenshot saves PNG pictures; give a FILE ending in .png.";
        // Names are compared ordinally, so "Island" is refused while "island" passes.
        if (!SceneCatalog.Contains(o.Scene)) return $"Unknown scene '{o.Scene}'. Scenes: {string.Join(", ", SceneCatalog.Names)}.";
        if (o.TargetFrameRate < 0) return "--fps must be 0 (no limit) or more.";
        // Only the exact lower-case "all" is special here; other route texts aren't examined by
        // this method.
        if (o.Route is "all" && !(o.Headless && o.Autopilot)) return "--route all flies every route one after another; it needs --headless --autopilot.";
        if (o.Headless && o.Route is not null && !o.Autopilot) return "--headless --route needs --autopilot (there is nobody to fly it).";
        if (o.Headless && o.Autopilot && o.Route is not null && o.Frames is not null) return "--route runs each route to its end; leave out --frames.";
        // Written as !(x >= 0) instead of x < 0 because NaN makes every comparison false: this
        // form refuses NaN, the shorter one would let it through. Infinity fails the upper limit.
        if (!(o.WarpSeconds >= 0) || o.WarpSeconds > 3600) return "--warp must be 0 to 3600 seconds.";
        if (o.FeedUrl is not null && !Game.CrossPromo.CrossPromoSettings.IsWebAddress(o.FeedUrl)) return "--feed-url needs an http or https address, such as http://127.0.0.1:8642/ad/1.json.";
        // The same NaN-proof form as for --warp.
        if (!(o.AdLoadDelay >= 0) || o.AdLoadDelay > 600) return "--ad-delay must be 0 to 600 seconds.";
        if (o.Controls && o.Headless) return "--controls opens a screen; it needs a window.";
        if (o.PhotoMode && o.Headless) return "--photo-mode takes pictures of the window; it cannot be combined with --headless.";
        // Null means the option wasn't given. Case counts, so "Full" is refused.
        if (o.Assists is not null && Array.IndexOf(GameOptions.AssistLevels, o.Assists) < 0) return "--assists must be off, light or full.";
        return null;
    }

    /// <summary>
    /// Whitespace alone also becomes null, so a variable set to blanks doesn't turn into a folder
    /// name.
    /// </summary>
    private static string? NullIfEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
