/*
 * Runs the game headless, inside the test process, on a private copy of the scene and input files.
 * The constructor makes the copy, a test may then spoil one file, and RunHeadless returns the exit
 * code with the captured log. Two policies are pinned down: a bad scene argument stops the run,
 * while a bad input file is only reported.
 */
using ReefAir.Engine.Logging;

namespace ReefAir.Window.Tests;

/// <summary>
/// A headless run whose scene data is broken stops with a non-zero exit and a message naming the file
/// and JSON path, promptly: unbounded generator and physical arguments used to run for minutes, exhaust
/// memory, or fly a NaN aircraft, and a scene that failed to load still exited 0 with an empty world.
/// </summary>
public sealed class BrokenSceneRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets a folder of its own and
    /// edits cannot leak into another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "reefair-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The tests rewrite these files, so they work on copies and leave the build output intact.
    /// Paths relative to the source are kept, because the log names files by them.
    /// </summary>
    public BrokenSceneRunTests()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(source, "scenes"), "*.json", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Assets, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.Copy(Path.Combine(source, "input.json"), Path.Combine(Assets, "input.json"));
    }

    private string Assets => Path.Combine(root, "assets");

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // The run's log file may still be open; the temp folder is cleaned by the system.
        }
    }

    private (int Exit, List<string> Log) RunHeadless(string scene)
    {
        // Capture has to start before the run, and the lines are copied into a list before it is
        // disposed.
        using var log = Log.StartCapture();
        var exit = GameApp.Run(new GameOptions
        {
            Headless = true,
            Frames = 3,
            Scene = scene,
            AssetsRoot = Assets,
            DataDir = Path.Combine(root, "data"),
        });
        return (exit, [.. log.Lines]);
    }

    /// <summary>
    /// Columns: scene to run, file to edit, text to find, its replacement, expected message. The
    /// edited file need not be the scene's own: aircraft.json is reached by running the island.
    /// </summary>
    public static TheoryData<string, string, string, string, string> BrokenData() => new()
    {
        { "island", "scenes/parts/island.json", "\"Density\": 20,", "\"Density\": 1e9,", ".Density: 1E+09 is out of range: must be from 0 to 2000" },
        { "island", "scenes/parts/island.json", "\"Min\": [-2000, -1200],", "\"Min\": [-536870912, -1200],", ".Min: -536870900 is out of range: must be from -8192 to 8192" },
        { "island", "scenes/parts/aircraft.json", "\"InertiaTensor\": [37, 50, 15]", "\"InertiaTensor\": [37, -50, 15]", ".InertiaTensor: -50 is out of range" },
        { "island", "scenes/parts/aircraft.json", "\"autoPitchMaxAngle\": 10,", "\"autoPitchMaxAngle\": 0,", ".autoPitchMaxAngle: 0 is out of range: must be from 0.01 to 90" },
        { "demo", "scenes/demo.json", "\"CellsX\": 8, \"CellsZ\": 8", "\"CellsX\": 4096, \"CellsZ\": 4096", "a grid of 4096 × 4096 cells is too large" },
        { "demo", "scenes/demo.json", "\"CellsX\": 8, \"CellsZ\": 8", "\"CellsX\": 1000000000, \"CellsZ\": 8", ".CellsX: 1000000000 is out of range" },
    };

    [Theory]
    [MemberData(nameof(BrokenData))]
    public void A_scene_with_an_argument_out_of_range_stops_the_run_with_its_file_and_path(string scene, string file, string from, string to, string message)
    {
        var path = Path.Combine(Assets, file);
        var text = File.ReadAllText(path);
        // Replace does nothing when the text is absent, so changed scene data fails here rather
        // than as a puzzling clean run.
        Assert.Contains(from, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));

        var (exit, log) = RunHeadless(scene);
        Assert.NotEqual(0, exit);
        // The message and the file path must stand on the same log line.
        Assert.True(log.Any(l => l.Contains(message, StringComparison.Ordinal) && l.StartsWith("assets/scenes/", StringComparison.Ordinal)), string.Join("\n", log));
        Assert.Contains($"Scene '{scene}' did not load (see above); stopping.", log);
    }

    [Theory]
    [InlineData("""{"axes":[null]}""", "assets/input.json: $.axes[0]: an axis must be an object, not null")]
    [InlineData("""{"axes":[{"Name":"Roll","PositiveKeys":null}]}""", "assets/input.json: $.axes[0].PositiveKeys: must be a list")]
    [InlineData("""{"axes":[{"Name":"Roll","Gravity":-1e308}]}""", "assets/input.json: $.axes[0].Gravity")]
    public void A_broken_input_file_is_reported_and_the_game_goes_on(string json, string message)
    {
        File.WriteAllText(Path.Combine(Assets, "input.json"), json);
        var (exit, log) = RunHeadless("island");
        Assert.True(exit == 0, string.Join("\n", log));
        Assert.Contains(log, l => l.StartsWith(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// The control case: it shows that the failures come from the edits and not from running on a
    /// copied folder.
    /// </summary>
    [Fact]
    public void The_same_run_with_the_data_intact_exits_zero()
    {
        var (exit, log) = RunHeadless("demo");
        Assert.True(exit == 0, string.Join("\n", log));
    }
}
