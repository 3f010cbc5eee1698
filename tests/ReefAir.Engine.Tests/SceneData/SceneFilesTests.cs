/*
 * Checks how scene names and paths are turned into files under the assets folder, how that folder
 * is found, and how a scene added to a host behaves when it is loaded by index. The path tests use
 * the rules of SceneFiles directly, while the last two write a scene file, add it to a TestHost
 * and look at the resulting scene or the log. Each test case works in its own temporary folder,
 * which Dispose removes.
 */
using ReefAir.Engine.Logging;
using ReefAir.Engine.SceneData;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.SceneData;

public sealed class SceneFilesTests : IDisposable
{
    private readonly SceneFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Letters, digits, hyphens, underscores and a dot inside the name pass; an empty name, a
    /// leading dot, a space, a colon and either kind of slash do not. RelativePathOf must refuse
    /// the same names with exactly an ArgumentException, as Assert.Throws does not accept derived
    /// types.
    /// </summary>
    [Theory]
    [InlineData("island", true)]
    [InlineData("route-2_b", true)]
    [InlineData("island.night", true)]
    [InlineData("", false)]
    [InlineData("../island", false)]
    [InlineData("scenes/island", false)]
    [InlineData("..", false)]
    [InlineData(".hidden", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:\\x", false)]
    [InlineData("a b", false)]
    public void A_scene_name_is_a_plain_file_name(string name, bool valid)
    {
        Assert.Equal(valid, SceneFiles.IsValidSceneName(name));
        if (valid) Assert.Equal($"scenes/{name}.json", SceneFiles.RelativePathOf(name));
        else Assert.Throws<ArgumentException>(() => SceneFiles.RelativePathOf(name));
    }

    /// <summary>
    /// The path is taken relative to the base folder, and ".." is allowed as long as the result
    /// stays inside: from scenes/parts one step up gives scenes/a.json, but from scenes two steps
    /// up leave the root. The assets-other case is a sibling whose full path begins with the same
    /// text as the root, so comparing bare prefixes would let it in. A refused path gives an empty
    /// relative path.
    /// </summary>
    [Theory]
    [InlineData("scenes/a.json", "", true, "scenes/a.json")]
    [InlineData("b.json", "scenes/parts", true, "scenes/parts/b.json")]
    [InlineData("../a.json", "scenes/parts", true, "scenes/a.json")]
    [InlineData("../../a.json", "scenes", false, "")]
    [InlineData("../assets-other/a.json", "", false, "")]
    public void Paths_stay_inside_the_assets_folder(string path, string baseFolder, bool inside, string normalised)
    {
        Assert.Equal(inside, folder.Files.TryResolve(path, baseFolder, out var full, out var rel));
        Assert.Equal(normalised, rel);
        if (inside) Assert.Equal(Path.Combine(folder.Root, normalised), full);
    }

    [Fact]
    public void The_assets_folder_is_found_beside_the_executable_or_above_the_current_folder()
    {
        // Three levels below the folder that holds assets, so the search has to climb from bin
        // past ReefAir and src.
        var deep = Path.Combine(folder.Root, "..", "src", "ReefAir", "bin");
        Directory.CreateDirectory(deep);
        var nowhere = Path.Combine(folder.Root, "..", "exe");
        Directory.CreateDirectory(nowhere);

        Assert.Equal(Path.GetFullPath(folder.Root), SceneFiles.FindAssetsRoot(deep, nowhere));
        // Here the second argument is the folder that directly holds assets, so no climbing is
        // needed.
        Assert.Equal(Path.GetFullPath(folder.Root), SceneFiles.FindAssetsRoot(Path.GetTempPath(), Path.Combine(folder.Root, "..")));
        Assert.Equal("assets/scenes/x.json", folder.Files.DisplayName("scenes/x.json"));
    }

    [Fact]
    public void A_scene_added_to_the_host_loads_by_index_and_its_Awakes_run_after_the_file()
    {
        folder.Write("island", """{ "objects": [ { "name": "Plane", "components": [ { "type": "TestAircraft", "maxSpeed": 500 } ] } ] }""");
        using var test = new TestHost();

        var index = folder.Files.AddScene(test.Host, "island");
        test.Host.LoadScene(index);

        var a = test.Host.FindFirst<TestAircraft>()!;
        // The speed seen in Awake is the file's 500, so the fields were filled in first; gear and
        // wheel radius are blank because the file does not set them.
        Assert.Equal(("island", 1, "speed 500, gear , wheel radius "), (test.Scene.Name, a.Awakes, a.AwakeSaw));
    }

    [Fact]
    public void A_faulty_scene_added_to_the_host_logs_each_fault_and_stays_empty()
    {
        folder.Write("broken", """{ "objects": [ { "name": "Plane", "components": [ { "type": "TestAircraft", "maxSped": 1, "Count": true } ] } ] }""");
        using var test = new TestHost();
        using var log = Log.StartCapture();

        test.Host.LoadScene(folder.Files.AddScene(test.Host, "broken"));

        // The list must match exactly and in order: the second fault is reported although the
        // first has already spoilt the load, and one closing line follows.
        Assert.Equal(
            [
                "assets/scenes/broken.json: $.objects[0].components[0].maxSped: no field or property 'maxSped' on TestAircraft",
                "assets/scenes/broken.json: $.objects[0].components[0].Count: expected a number for int, found a bool",
                "Scene 'broken' did not load completely.",
            ],
            log.Lines);
        // The object itself is well formed, yet it is not kept once its component has faults.
        Assert.Empty(test.Scene.Roots);
    }
}
