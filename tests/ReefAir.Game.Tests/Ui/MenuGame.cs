using ReefAir.Engine;
using ReefAir.Engine.Storage;
using ReefAir.Engine.Testing;
using ReefAir.Engine.Ui;
using ReefAir.Game.Flight;
using ReefAir.Game.Routes;
using ReefAir.Game.Ui;

namespace ReefAir.Game.Tests.Ui;

/// <summary>
/// The shipped island scene, menus and all, headless on a settings store of the test's choosing (a fresh
/// one in memory by default), started by one frame: it stands on the main menu. Buttons are pressed by
/// their path under the interface root, which sends their named message as a click would.
/// </summary>
internal sealed class MenuGame : IDisposable
{
    public MenuGame(ISettingsStore? store = null, float fps = 60f, Action<TestHost>? beforeStart = null, int width = 1280, int height = 720)
    {
        Store = store ?? new MemorySettingsStore();
        T = new TestHost(1f / fps, width, height);
        T.Host.Services.Register(Store);
        GameSetup.LoadScene(T.Host, GameScenes.AssetsRoot, "island");
        beforeStart?.Invoke(T);
        T.Frame();
        Menus = T.Host.FindFirst<MenusManager>()!;
        Routes = T.Host.FindFirst<FlightRoutesManager>()!;
        Aircraft = T.Host.FindFirst<AircraftController>()!;
        Input = Aircraft.GetComponent<AircraftUserInput>()!;
    }

    public TestHost T { get; }

    public ISettingsStore Store { get; }

    public MenusManager Menus { get; }

    public FlightRoutesManager Routes { get; }

    public AircraftController Aircraft { get; }

    public AircraftUserInput Input { get; }

    public GameObject Panel(string name) => T.Host.Find("UI Root")!.FindChild(name)!;

    public GameObject Object(string path) => T.Host.Find("UI Root")!.FindChild(path) ?? throw new ArgumentException($"no '{path}' under the interface root");

    public T1 Get<T1>(string path) where T1 : class => Object(path).GetComponent<T1>()!;

    /// <summary>Presses the button at <paramref name="path"/> (and lets a frame run, as a tap takes one).</summary>
    public void Press(string path)
    {
        var b = Get<Button>(path);
        Assert.True(b.IsActiveAndEnabled && b.IsEnabled, $"button '{path}' cannot be pressed");
        b.Click();
        T.Frame();
    }

    public string CurrentName => Menus.CurrentPanel?.Name ?? "(none)";

    public string[] Sequence => [.. Menus.MenuSequence.Select(p => p.Name)];

    /// <summary>The names of the eight panels that are active.</summary>
    public string[] ActivePanels => [.. new[] { "In Game", "Main Menu", "Level Select", "Route Briefing", "Route Summary", "Options", "Pause", "Device Info" }
        .Where(n => Panel(n).ActiveSelf)];

    public void Dispose() => T.Dispose();
}
