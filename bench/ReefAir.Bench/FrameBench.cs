using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Raylib;
using ReefAir.Engine.Rendering;
using ReefAir.Game;
using ReefAir.Game.Flight;
using ReefAir.Game.Ui;

namespace ReefAir.Bench;

/// <summary>
/// The island drawn in a real window exactly as the game draws it (its renderer, render list, shadow
/// pass, sea, interface), from two poses: the start on the runway and in the air over the densest wood.
/// Each frame is timed from the start of the host's frame to its end (with no frame-rate limit). The game
/// shows a frame only as it draws the next (see <see cref="RaylibRenderer.PresentsLate"/>), waiting there for
/// the rasterising a software driver does after the calls return, so each frame's time holds what the one
/// before it left; the last frame of a round is shown, and timed with it, at the round's end. In the same run
/// and the same window, <see cref="BareIsland"/> draws the same terrain and tree meshes with the same lit
/// shader and no culling: the yardstick the frame time is held against. Ours and
/// the yardstick alternate in rounds, so a burst of load from other processes falls on both. One thing does
/// not cancel: Mesa draws the yardstick about 1 ms slower after frames the game has handed over in parts
/// (see <see cref="RaylibRenderer.FlushTriangles"/>), so for the ratio, take the yardstick from a run with
/// <c>--flush-triangles 0</c> as well.
/// </summary>
internal sealed class FrameBench : IBenchmark
{
    private const float Step = 1f / 60f;

    // Frames run undrawn before a pose is measured, so the chase camera has caught up with the aircraft.
    private const int SettleFrames = 300;

    private const float WoodsFlightSpeed = 55f;

    private int frames = 300;
    private int warmup = 60;
    private int rounds = 3;
    private int width = 1280;
    private int height = 720;
    private string? shots;
    private readonly FrameVariation variation = new();
    private bool alternate;
    private readonly List<string> chosenPoses = [];

    private static readonly Pose[] Poses =
    [
        new("start"),
        // Over the densest wood (the most trees in any 400 m square of the island, centred on 800, 800,
        // ground at 129 m), heading north across it at a cruising height, camera behind as in flight, put back
        // at one place before every frame. The drawn aircraft then jumps between poses up to 0.75 m apart (each
        // frame catches the 50 Hz physics step at another point), a jerk no flight has, which defeats the
        // shadow map drawn a frame ahead (see RaylibRenderer.ForecastShadows) on half the frames. With --fly it
        // is placed once instead, nose 4° up at 40% throttle, and flown as a player flies: it reaches the wood's
        // southern edge as the measured frames begin and holds 238 m while it crosses 340 m of it, speeding up
        // from 55 m/s to 73 m/s.
        new("woods",
            Fly: (a, before) => a.ResetInFlight(new Vector3(800f, 238f, 560f - WoodsFlightSpeed * before * Step), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -4f * MathF.PI / 180f), WoodsFlightSpeed, 0.4f),
            Hold: a => a.ResetInFlight(new Vector3(800f, 230f, 560f), Quaternion.Identity, 45f, 0.6f)),
    ];
    private bool fly;
    private RaylibRenderer? renderer;

    // With --alternate the changes asked for are in force on every other block of this many measured frames: over
    // the held woods pose the shadow map drawn ahead holds on one frame in two or three, so blocks of six give
    // both halves the same mix.
    private const int AlternateBlock = 6;

    public string Name => "frame";

    public string Description =>
        "the island drawn in a hidden window as the game draws it, from the runway start and over the woods, beside bare raylib drawing the same terrain and trees: "
        + "frame.median, .p95, .reference.median, .ratio (ms; also per pose: frame.start.*, frame.woods.*), frame.first (ms, the first drawn frame: the main menu over the island, every upload), frame.POSE.phase.* (us/frame), frame.POSE.split.* (ms a frame spent, on average, getting its shadow map ready, showing the frame before it, handing the world to the driver and drawing the interface, and world.busy: the share of the world's handing over the game's thread was on the processor, where the system says), frame.POSE.tail.median (ms a frame waited to show the one before it, which the game shows as it draws the next: the driver still drawing that one, then the swap; with --shown-at-once, of the frame after its last draw was handed to the driver; with --alternate, of the shipped game's frames), frame.POSE.draws, .triangles, .shadow.draws, .shadow.triangles, .shadow.forecast (of the frames, those that read a shadow map drawn the frame before). "
        + "Options: --frames N (300 per pose), --warmup N (60), --rounds N (3), --size WxH (1280x720), --pose start|woods (only that pose; repeatable), --shots DIR (a picture of each pose, ours and the reference), "
        + "--hide NAME (the game draws nothing of the scene object NAME and what is under it, e.g. Forests, Terrain, Sea, Airfield; repeatable), --no-shadows (the game draws no shadow map), --no-interface (the game draws none of its overlays: instruments, buttons, banner, readouts), --one-program (the game draws every lit surface with the one general lit program instead of each material kind's own), --flush-triangles N (the game hands its frame to the driver every N triangles; 0 only at its end), --cards-in-layers (the game draws each interface card and its shadow as five blended layers instead of in one pass), --all-detail (the game draws every surface with all of its detail, also where the distance has faded it out), --shadow-map N (the game's shadow map is N texels a side, 256 to 8192, over the same square, instead of the size its settings give), --blended-opaque (the game blends its opaque surfaces and sky as raylib does by default), --whole-sky (the game draws the whole sky sphere instead of the dome down to just under the horizon), --depth-only-clear (the game clears its window's colour and depth but not its stencil), --shown-at-once (the game shows each frame at its end instead of as it draws the next), --fly (the aircraft of the woods pose is placed once and flown across the wood instead of put back at one place before every frame; the yardstick then looks through the camera of each round's last frame), "
        + "--alternate (the changes the other options ask for to the game's drawing are in force only on every other block of six frames, and the first frame of each block, which shows the last one of the other kind, counts for neither: frame.POSE.median and the ratio are then the shipped game's, frame.POSE.alternate.with the median of the changed frames and .difference what the changes save or cost, ms, from one run, beside which the drift between two runs is often larger; the phase split and the shadow forecast's share still count the frames of both kinds, and the draws and triangles are those of the last frame drawn, of either kind). Needs a display (xvfb-run).";

    public string? Configure(IReadOnlyList<string> options)
    {
        for (var i = 0; i < options.Count; i++)
        {
            var name = options[i];
            if (name is "--no-shadows" or "--no-interface" or "--one-program" or "--fly" or "--cards-in-layers" or "--all-detail" or "--alternate"
                or "--blended-opaque" or "--whole-sky" or "--depth-only-clear" or "--shown-at-once")
            {
                if (name == "--no-shadows") variation.NoShadows = true;
                else if (name == "--no-interface") variation.NoInterface = true;
                else if (name == "--fly") fly = true;
                else if (name == "--cards-in-layers") variation.CardsInLayers = true;
                else if (name == "--all-detail") variation.AllDetail = true;
                else if (name == "--alternate") alternate = true;
                else if (name == "--blended-opaque") variation.BlendedOpaque = true;
                else if (name == "--whole-sky") variation.WholeSky = true;
                else if (name == "--depth-only-clear") variation.DepthOnlyClear = true;
                else if (name == "--shown-at-once") variation.ShownAtOnce = true;
                else variation.OneProgram = true;
                continue;
            }
            if (i + 1 >= options.Count) return $"frame: {name} needs a value";
            var value = options[++i];
            switch (name)
            {
                case "--frames" when TryCount(value, 1, 100_000, out var n):
                    frames = n;
                    break;
                case "--warmup" when TryCount(value, 0, 100_000, out var n):
                    warmup = n;
                    break;
                case "--flush-triangles" when TryCount(value, 0, 10_000_000, out var n):
                    variation.FlushTriangles = n;
                    break;
                case "--shadow-map" when TryCount(value, 256, 8192, out var n):
                    variation.ShadowMapSize = n;
                    break;
                case "--rounds" when TryCount(value, 1, 100, out var n):
                    rounds = n;
                    break;
                case "--size" when TrySize(value, out var w, out var h):
                    (width, height) = (w, h);
                    break;
                case "--shots":
                    shots = value;
                    break;
                case "--hide":
                    variation.Hidden.Add(value);
                    break;
                case "--pose" when Poses.Any(p => p.Name == value):
                    chosenPoses.Add(value);
                    break;
                case "--pose":
                    return $"frame: --pose is one of {string.Join(", ", Poses.Select(p => p.Name))} (got '{value}')";
                case "--frames" or "--warmup" or "--rounds" or "--flush-triangles" or "--shadow-map":
                    return $"frame: {name} needs a whole number in range (got '{value}')";
                case "--size":
                    return $"frame: --size needs WIDTHxHEIGHT, 64 to 16384 each (got '{value}')";
                default:
                    return $"frame: unknown option '{name}' (options: --frames, --warmup, --rounds, --size, --pose, --shots, --hide, --no-shadows, --no-interface, --one-program, --flush-triangles, --shadow-map, --fly, --cards-in-layers, --all-detail, --blended-opaque, --whole-sky, --depth-only-clear, --shown-at-once, --alternate)";
            }
        }
        if (frames < rounds) return $"frame: --frames ({frames}) must be at least --rounds ({rounds})";
        if (alternate && !variation.Any) return "frame: --alternate needs a change to alternate with (--hide, --no-shadows, --no-interface, --one-program, --cards-in-layers, --all-detail, --blended-opaque, --whole-sky, --depth-only-clear, --shown-at-once, --shadow-map or --flush-triangles)";
        if (alternate && frames < 2 * AlternateBlock * rounds) return $"frame: --alternate needs at least {2 * AlternateBlock} frames a round (got {frames} over {rounds})";
        return null;
    }

    private static bool TryCount(string s, int min, int max, out int n) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n >= min && n <= max;

    private static bool TrySize(string s, out int w, out int h)
    {
        w = h = 0;
        var x = s.IndexOf('x', StringComparison.Ordinal);
        return x > 0 && TryCount(s[..x], 64, 16384, out w) && TryCount(s[(x + 1)..], 64, 16384, out h);
    }

    public void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("frame draws in a window and needs a display: run it under xvfb-run -a -s \"-screen 0 1920x1080x24\"");
        var assets = GameSetup.FindAssets() ?? throw new DirectoryNotFoundException("assets folder not found (run from the repository)");
        // A data folder of its own: the benchmark neither reads nor changes a player's settings and progress.
        var data = Directory.CreateTempSubdirectory("reefair-frame-");
        try
        {
            Measure(assets, data.FullName);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private void Measure(string assets, string dataDir)
    {
        var options = new GameOptions
        {
            Scene = "island",
            Width = width,
            Height = height,
            HiddenWindow = true,
            TargetFrameRate = 0,
            DataDir = dataDir,
            AssetsRoot = assets,
        };
        using var backend = RaylibBackend.Open(
            new WindowOptions { Width = width, Height = height, Hidden = true, TargetFrameRate = 0 },
            Path.Combine(assets, "fonts"));
        // A window manager or a small screen may give a smaller window than asked for: the figures would then
        // be another size's.
        if (backend.Window.Width != width || backend.Window.Height != height)
            throw new InvalidOperationException($"asked for a {width}x{height} window, got {backend.Window.Width}x{backend.Window.Height}");
        using var host = GameApp.CreateHost(backend);
        host.Services.Register(GraphicsQuery.Current());
        if (!GameApp.Prepare(host, options)) throw new InvalidOperationException("the island did not load (see the log)");
        renderer = backend.Renderer;
        LeaveOut(host);
        foreach (var change in variation.Describe())
            Console.Error.WriteLine(alternate ? $"frame: on every other block of {AlternateBlock} frames the game draws {change}" : $"frame: the game draws {change}");

        // The first frame is the cold one: every mesh uploaded, every shader used for the first time.
        var first = Stopwatch.GetTimestamp();
        host.Frame(Step);
        var firstMs = Stopwatch.GetElapsedTime(first).TotalMilliseconds;

        // Straight into free flight, as the menu's button starts it: the interface is the one of a flight.
        var menus = host.FindFirst<MenusManager>() ?? throw new InvalidOperationException("the island has no menus");
        menus.OnPlayFreeflight();
        var aircraft = host.FindFirst<AircraftController>() ?? throw new InvalidOperationException("the island has no aircraft");

        using var bare = BareIsland.Load(host);
        LeaveOut(host);
        var all = new List<double>();
        var allReference = new List<double>();
        foreach (var pose in Poses)
        {
            if (chosenPoses.Count > 0 && !chosenPoses.Contains(pose.Name)) continue;
            var (ours, reference, changed) = MeasurePose(host, backend.Renderer, aircraft, bare, pose);
            Report(pose.Name, ours, reference);
            if (alternate) ReportAlternate(pose.Name, ours, changed);
            GameBench.ReportPhases($"frame.{pose.Name}", host.Timings);
            ReportLoad(pose.Name, host.Rendering.List);
            all.AddRange(ours);
            allReference.AddRange(reference);
        }
        Program.Report("frame.first", firstMs, "ms");
        Report(null, all, allReference);
        Program.Report("frame.triangles.reference", bare.Triangles, "triangles");
    }

    private (List<double> Ours, List<double> Reference, List<double> Changed) MeasurePose(GameHost host, RaylibRenderer renderer, AircraftController aircraft, BareIsland bare, Pose pose)
    {
        var drawn = host.Renderer;
        host.Renderer = new NullRenderer(width, height);
        var flying = fly && pose.Fly is not null;
        var place = flying ? null : pose.Hold;
        if (flying) pose.Fly!(aircraft, SettleFrames + warmup);
        for (var i = 0; i < SettleFrames; i++) Frame(host, place, aircraft);
        host.Renderer = drawn;
        // Again: what the pose's first frames switched on (an overlay that shows in flight) stays out too.
        LeaveOut(host);
        for (var i = 0; i < warmup; i++) Frame(host, place, aircraft);
        // The yardstick looks through exactly the camera the game drew its last frame with, taken again after
        // each round of the game's frames, so that in flight it follows the aircraft across the wood.
        var (viewMatrix, projection, eye) = LastCamera(host);
        renderer.ShowPendingFrame();
        for (var i = 0; i < warmup; i++) bare.Draw(viewMatrix, projection, eye);

        var ours = new List<double>(frames);
        var tails = new List<double>(frames);
        var split = new FrameSplitTotals();
        var changed = new List<double>(alternate ? frames / 2 + AlternateBlock : 0);
        var reference = new List<double>(frames);
        var measured = 0;
        // Where the last frame timed went: the round's last frame is shown, and timed, with its kind.
        var into = ours;
        var counted = false;
        host.Timings.Reset();
        var forecastBefore = renderer.ForecastMapsRead;
        var from = aircraft.Transform.Position;
        for (var round = 0; round < rounds; round++)
        {
            var n = frames / rounds + (round < frames % rounds ? 1 : 0);
            for (var i = 0; i < n; i++)
            {
                var firstOfBlock = measured % AlternateBlock == 0;
                var changedFrame = alternate && (measured++ / AlternateBlock) % 2 == 1;
                if (alternate && changedFrame != variation.IsOn)
                {
                    if (changedFrame) variation.On(host, renderer);
                    else variation.Off(host, renderer);
                }
                place?.Invoke(aircraft);
                var t = Stopwatch.GetTimestamp();
                host.Frame(Step);
                var took = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                // The first frame of a block shows the last one of the other kind, waiting for the driver to finish
                // it: it is of neither kind. Counted, it favoured a change that leaves more of a frame to the driver's
                // threads after it is handed over, since the next kind's first frame waited for that: dropping two
                // hand-overs at the start measured 0.41-0.51 ms shorter with those frames counted, -0.28 to +0.16
                // without, and slower in runs of their own.
                counted = !(alternate && firstOfBlock);
                if (!counted) continue;
                into = changedFrame ? changed : ours;
                into.Add(took);
                if (!changedFrame)
                {
                    tails.Add(renderer.LastFrameTail.TotalMilliseconds);
                    split.Add(renderer.LastFrameSplit);
                }
            }
            // The game shows each frame as it draws the next: the round's last one, shown now, is still its own.
            var last = Stopwatch.GetTimestamp();
            renderer.ShowPendingFrame();
            if (counted) into[^1] += Stopwatch.GetElapsedTime(last).TotalMilliseconds;
            (viewMatrix, projection, eye) = LastCamera(host);
            for (var i = 0; i < n; i++)
            {
                var t = Stopwatch.GetTimestamp();
                bare.Draw(viewMatrix, projection, eye);
                reference.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }
        // The pictures and the next pose start from the game as the run's options leave it.
        LeaveOut(host);
        var at = aircraft.Transform.Position;
        Console.Error.WriteLine($"frame: '{pose.Name}' measured with the aircraft from {from.X:0},{from.Y:0},{from.Z:0} to {at.X:0},{at.Y:0},{at.Z:0}");
        // How many of the pose's frames read a shadow map drawn the frame before: all of them, unless something
        // moved otherwise than forecast.
        Program.Report($"frame.{pose.Name}.shadow.forecast", (double)(renderer.ForecastMapsRead - forecastBefore) / frames, "of frames");
        // What the frames waited to show the frame before them: the driver's threads still shading it, then the swap.
        Program.Report($"frame.{pose.Name}.tail.median", Program.Median(tails), "ms");
        ReportSplit($"frame.{pose.Name}.split", split);
        if (shots is not null)
        {
            Directory.CreateDirectory(shots);
            var size = $"{width}x{height}";
            var oursFile = Path.Combine(shots, $"frame-{pose.Name}-{size}.png");
            var referenceFile = Path.Combine(shots, $"frame-{pose.Name}-{size}-reference.png");
            if (!renderer.SaveScreenshot(host, oursFile)) throw new InvalidOperationException($"no picture saved to {oursFile}");
            if (!bare.Save(viewMatrix, projection, eye, referenceFile)) throw new InvalidOperationException($"no picture saved to {referenceFile}");
            Console.Error.WriteLine($"frame: pictures of '{pose.Name}' saved to {oursFile} and {referenceFile}");
        }
        return (ours, reference, changed);
    }

    private static (Matrix4x4 View, Matrix4x4 Projection, Vector3 Eye) LastCamera(GameHost host)
    {
        var view = host.Rendering.List.Views[0];
        return (view.View, view.Projection, view.Eye);
    }

    private static void Frame(GameHost host, Action<AircraftController>? place, AircraftController aircraft)
    {
        place?.Invoke(aircraft);
        host.Frame(Step);
    }

    private static void Report(string? pose, List<double> ours, List<double> reference)
    {
        var prefix = pose is null ? "frame" : $"frame.{pose}";
        var median = Program.Median(ours);
        var referenceMedian = Program.Median(reference);
        Program.Report($"{prefix}.median", median, "ms");
        Program.Report($"{prefix}.p95", Program.Percentile(ours, 0.95), "ms");
        Program.Report($"{prefix}.reference.median", referenceMedian, "ms");
        Program.Report($"{prefix}.reference.p95", Program.Percentile(reference, 0.95), "ms");
        Program.Report($"{prefix}.ratio", referenceMedian > 0 ? median / referenceMedian : 0, "x");
    }

    /// <summary>Puts in force what the options change in the game's drawing (parts hidden, no shadow map, no
    /// overlays, the renderer's settings), in the game only: the objects' colliders and scripts run on, and the
    /// yardstick draws all it always draws. What a part costs is the difference to a run with it, or, with
    /// <c>--alternate</c>, to the frames of the same run with it; the changes are then out of force between the
    /// changed blocks of frames, and here, where a pose's measuring starts and ends.</summary>
    private void LeaveOut(GameHost host)
    {
        if (alternate) variation.Off(host, renderer!);
        else if (variation.Any) variation.On(host, renderer!);
    }

    private static void ReportAlternate(string pose, List<double> shipped, List<double> changed)
    {
        var with = Program.Median(changed);
        Program.Report($"frame.{pose}.alternate.with", with, "ms");
        Program.Report($"frame.{pose}.alternate.difference", with - Program.Median(shipped), "ms");
    }

    /// <summary>What the game's last frame of a pose drew: draw calls and triangles in the view and in the
    /// shadow map, so a change to culling or level of detail shows in numbers beside its time.</summary>
    private static void ReportLoad(string pose, RenderList list)
    {
        var (draws, triangles) = Count(list.Views[0].Opaque);
        var (transparentDraws, transparentTriangles) = Count(list.Views[0].Transparent);
        var (casters, casterTriangles) = Count(list.Shadow.Casters);
        Program.Report($"frame.{pose}.draws", draws + transparentDraws, "draws");
        Program.Report($"frame.{pose}.triangles", triangles + transparentTriangles, "triangles");
        Program.Report($"frame.{pose}.shadow.draws", casters, "draws");
        Program.Report($"frame.{pose}.shadow.triangles", casterTriangles, "triangles");
    }

    private static (int Draws, long Triangles) Count(ReadOnlySpan<RenderItem> items)
    {
        long triangles = 0;
        foreach (var item in items) triangles += item.Mesh.TriangleCount;
        return (items.Length, triangles);
    }

    // The means of the renderer's split of a pose's frames (see FrameSplit).
    private static void ReportSplit(string prefix, FrameSplitTotals split)
    {
        if (split.Frames == 0) return;
        var mean = split.Mean;
        Program.Report($"{prefix}.shadow_map", mean.ShadowMap.TotalMilliseconds, "ms");
        Program.Report($"{prefix}.show", mean.Show.TotalMilliseconds, "ms");
        Program.Report($"{prefix}.world", mean.World.TotalMilliseconds, "ms");
        if (split.WorldBusy is { } busy) Program.Report($"{prefix}.world.busy", busy, "of its time");
        Program.Report($"{prefix}.interface", mean.Interface.TotalMilliseconds, "ms");
    }

    /// <summary>A camera pose to measure: <see cref="Hold"/> puts the aircraft there before every frame; with --fly,
    /// <see cref="Fly"/> places it once instead, told how many frames it then flies before the measured ones.
    /// With neither, it stays where the flight starts.</summary>
    private sealed record Pose(string Name, Action<AircraftController, int>? Fly = null, Action<AircraftController>? Hold = null);
}
