using System.Diagnostics;
using ReefAir.Engine.Testing;
using ReefAir.Engine.Ui;
using ReefAir.Game;
using ReefAir.Game.Ui;

namespace ReefAir.Bench;

/// <summary>
/// The in-flight screen of the island in free flight: the menus' and the instruments' frame work, the
/// interface root's input and layout, then every widget drawn to a recording canvas (1280 × 720).
/// </summary>
internal sealed class UiBench : IBenchmark
{
    public string Name => "ui";

    public string Description => "one frame of the in-flight screen laid out and drawn: ui.frame.cold (µs, the first 100), ui.frame (µs, warm), ui.alloc (B/frame)";

    public void Run()
    {
        using var t = new TestHost(1f / 60f);
        GameSetup.LoadScene(t.Host, GameSetup.FindAssets() ?? throw new DirectoryNotFoundException("assets"), "island");
        t.Frame();
        var menus = t.Host.FindFirst<MenusManager>()!;
        menus.OnPlayFreeflight();
        t.Frames(120);
        var root = UiRoot.Find(t.Host)!;
        var canvas = new RecordingCanvas(1280, 720);
        var menusObject = menus.GameObject;
        var rootObject = root.GameObject;

        void Frame()
        {
            // The components' own frame updates, called by name as the engine's frame would call them.
            menusObject.SendMessage("Update");
            rootObject.SendMessage("Update");
            canvas.Clear();
            root.Draw(canvas);
        }

        // The first frames drawn to the canvas, while their drawing code still compiles: the cold figure.
        const int coldFrames = 100;
        var cold = Stopwatch.StartNew();
        for (var i = 0; i < coldFrames; i++) Frame();
        var coldUs = cold.Elapsed.TotalMicroseconds / coldFrames;
        for (var i = 0; i < 3000; i++) Frame();
        var samples = new List<double>();
        const int perRound = 2000;
        for (var round = 0; round < 7; round++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < perRound; i++) Frame();
            samples.Add(sw.Elapsed.TotalMicroseconds / perRound);
        }
        const int counted = 10000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < counted; i++) Frame();
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)counted;
        Program.Report("ui.frame.cold", coldUs, "us");
        Program.Report("ui.frame", Program.Median(samples), "us");
        Program.Report("ui.alloc", bytes, "B/frame");
    }
}
