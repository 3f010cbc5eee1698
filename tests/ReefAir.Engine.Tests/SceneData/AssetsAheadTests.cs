/*
 * Loads small scene files through a SceneLoader and an AssetRegistry and watches when, where and
 * how often asset generators run. The scenes are written to a temporary folder, and the results
 * are read back from the meshes of the loaded components, from a counter inside the box generator
 * and from the registry's AheadCount. That count is what has been started ahead and not yet taken,
 * so it has to be 0 once a load has ended, whether it succeeded or not. xUnit builds a new
 * instance for each test case, so folder, host and counter start afresh.
 */
using ReefAir.Engine.SceneData;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.SceneData;

/// <summary>Assets whose generators may run on any thread are made on workers ahead of the fields that ask for them.</summary>
public sealed class AssetsAheadTests : IDisposable
{
    /// <summary>
    /// An upper limit that is waited out only when the assets are not made side by side; a passing
    /// run goes on as soon as the event is set.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly SceneFolder folder = new();
    private readonly TestHost test = new();
    private int boxesMade;

    public void Dispose()
    {
        test.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Registered with anyThread, so boxes may be made on several workers at once; a plain
    /// increment of the shared counter could then lose a count.
    /// </summary>
    private void RegisterBox(AssetRegistry assets) => assets.Register<BoxArgs, TestMesh>("mesh", "box", a =>
    {
        Interlocked.Increment(ref boxesMade);
        return new TestMesh("box", a.Size);
    }, anyThread: true);

    /// <summary>
    /// Loads a scene through the host with a loader that uses the given registry, so a test can
    /// inspect that registry afterwards or pass in one that a preload has filled.
    /// </summary>
    private bool Load(AssetRegistry assets, string scene, out IReadOnlyList<SceneDataError> errors)
    {
        // A lambda cannot capture an out parameter, so the errors go through this local first.
        IReadOnlyList<SceneDataError> found = [];
        var ok = false;
        test.Host.LoadScene(scene, s => ok = new SceneLoader(folder.Files, assets).TryLoadScene(s, scene, out found));
        errors = found;
        return ok;
    }

    private TestMesh? MeshOf(int root) => test.Scene.Roots[root].GetComponent<TestAircraft>()!.Mesh;

    /// <summary>
    /// Writes the asset text into the JSON unquoted, so callers pass a whole JSON object. With two
    /// dollar signs the single braces are literal and only the doubled ones insert a value.
    /// </summary>
    private static string Holder(string name, string asset) =>
        $$"""{ "name": "{{name}}", "components": [ { "type": "TestAircraft", "Mesh": {{asset}} } ] }""";

    [Fact]
    public void Assets_are_made_side_by_side_not_one_after_another()
    {
        // "first" is asked for first and can only finish once "second" has started: made one after
        // another in the fields' order, the load would wait out the whole patience and fail.
        using var secondStarted = new ManualResetEventSlim();
        var assets = new AssetRegistry();
        // If the wait runs out the generator returns null instead of a mesh, which the checks
        // after the load would catch.
        assets.Register("mesh", "first", _ => secondStarted.Wait(Patience) ? new TestMesh("first", 1) : null, anyThread: true);
        assets.Register("mesh", "second", _ =>
        {
            secondStarted.Set();
            return new TestMesh("second", 2);
        }, anyThread: true);
        folder.Write("pair", $$"""
            { "objects": [ {{Holder("A", """{ "asset": "mesh", "name": "first" }""")}}, {{Holder("B", """{ "asset": "mesh", "name": "second" }""")}} ] }
            """);

        Assert.True(Load(assets, "pair", out var errors), string.Join("\n", errors));

        Assert.Equal(("first", "second"), (MeshOf(0)?.Shape, MeshOf(1)?.Shape));
        // Both assets were taken by their fields, so none is left waiting in the registry.
        Assert.Equal(0, assets.AheadCount);
    }

    /// <summary>
    /// Requests are matched by the value of their arguments and not by their text: 2 and 2.0 give
    /// one box and 3 gives another, so three fields lead to two boxes. The later call from code
    /// with Size 3 gets the box of the third object, and the counter stays at 2.
    /// </summary>
    [Fact]
    public void Identical_requests_made_ahead_share_one_asset_with_later_requests_from_code()
    {
        var assets = new AssetRegistry();
        RegisterBox(assets);
        folder.Write("boxes", $$"""
            { "objects": [
              {{Holder("A", """{ "asset": "mesh", "name": "box", "args": { "Size": 2 } }""")}},
              {{Holder("B", """{ "asset": "mesh", "name": "box", "args": { "Size": 2.0 } }""")}},
              {{Holder("C", """{ "asset": "mesh", "name": "box", "args": { "Size": 3 } }""")}}
            ] }
            """);

        Assert.True(Load(assets, "boxes", out var errors), string.Join("\n", errors));

        Assert.Same(MeshOf(0), MeshOf(1));
        Assert.Equal(3f, MeshOf(2)!.Size);
        Assert.Equal(2, boxesMade);
        Assert.Same(MeshOf(2), assets.Get<TestMesh>("mesh", "box", System.Text.Json.JsonDocument.Parse("""{"Size":3}""").RootElement));
        Assert.Equal(2, boxesMade);
    }

    /// <summary>
    /// The exception must not escape from the load or differ by thread: in both cases there is a
    /// single error, with the exception's type and message in its text and the path of the field
    /// that asked.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_generator_that_throws_is_reported_the_same_on_a_worker_and_on_the_main_thread(bool anyThread)
    {
        var assets = new AssetRegistry();
        assets.Register<TestMesh>("mesh", "broken", _ => throw new InvalidOperationException("no vertices"), anyThread);
        folder.Write("bad", $$"""{ "objects": [ {{Holder("P", """{ "asset": "mesh", "name": "broken" }""")}} ] }""");

        Assert.False(Load(assets, "bad", out var errors));

        var e = Assert.Single(errors);
        Assert.Equal("mesh 'broken' failed: InvalidOperationException: no vertices", e.Message);
        Assert.Equal("$.objects[0].components[0].Mesh", e.Path);
    }

    /// <summary>
    /// The size "big" is not a number, so the request fails before the generator is called. The
    /// path leads to the argument itself, and a single error shows that the attempt ahead and the
    /// field's own request do not both report it.
    /// </summary>
    [Fact]
    public void A_faulty_request_is_reported_once_and_made_nowhere()
    {
        var assets = new AssetRegistry();
        RegisterBox(assets);
        folder.Write("bad", $$"""{ "objects": [ {{Holder("P", """{ "asset": "mesh", "name": "box", "args": { "Size": "big" } }""")}} ] }""");

        Assert.False(Load(assets, "bad", out var errors));

        Assert.Equal("$.objects[0].components[0].Mesh.args.Size", Assert.Single(errors).Path);
        Assert.Equal(0, boxesMade);
    }

    [Fact]
    public void A_load_that_fails_keeps_nothing_it_started_ahead()
    {
        var assets = new AssetRegistry();
        RegisterBox(assets);
        // A field the component does not have is refused without its value being read, so the box
        // started ahead for it is never asked for.
        folder.Write("bad", """
            { "objects": [ { "name": "P", "components": [ { "type": "TestAircraft",
              "Nope": { "asset": "mesh", "name": "box", "args": { "Size": 5 } } } ] } ] }
            """);

        Assert.False(Load(assets, "bad", out _));

        Assert.Equal(0, assets.AheadCount);
    }

    /// <summary>
    /// The three sizes tell the sources apart: 7 comes from a template in the included file, 3 from
    /// an object in that file and 2 from the scene itself.
    /// </summary>
    [Fact]
    public void A_preload_makes_the_assets_of_the_scene_its_includes_and_templates_for_the_load_to_take()
    {
        folder.Write("parts/trees", $$"""
            { "templates": { "Tree": {{Holder("Tree", """{ "asset": "mesh", "name": "box", "args": { "Size": 7 } }""")}} },
              "objects": [ {{Holder("Rock", """{ "asset": "mesh", "name": "box", "args": { "Size": 3 } }""")}} ] }
            """);
        folder.Write("island", $$"""
            { "include": ["parts/trees.json"],
              "objects": [ { "template": "Tree" }, {{Holder("Hill", """{ "asset": "mesh", "name": "box", "args": { "Size": 2 } }""")}} ] }
            """);

        // The preload is handed the registration as a callback and gives back the registry it was
        // applied to. The load must use this same registry, or it would find nothing made ahead.
        var preload = ScenePreload.Start(folder.Files, "island", RegisterBox);
        var assets = preload.TakeRegistry();
        Assert.Equal(3, assets.AheadCount);

        Assert.True(Load(assets, "island", out var errors), string.Join("\n", errors));

        // Still three after the load, so it took the boxes of the preload and made none of its
        // own.
        Assert.Equal(3, boxesMade);
        Assert.Equal(0, assets.AheadCount);
        // Sorted, so the check does not depend on where included objects come among the roots.
        var sizes = test.Scene.Roots.Select(r => r.GetComponent<TestAircraft>()!.Mesh!.Size).Order();
        Assert.Equal([2f, 3f, 7f], sizes);
    }

    /// <summary>
    /// The preload must neither throw nor start an asset for these names; the load with the same
    /// registry then returns false and reports the errors. A null json means that no file is
    /// written at all.
    /// </summary>
    [Theory]
    [InlineData("missing", null)]
    [InlineData("broken", "{ \"objects\": [ ")]
    [InlineData("../outside", null)]
    public void A_preload_of_a_missing_or_broken_scene_starts_nothing_and_leaves_the_faults_to_the_load(string scene, string? json)
    {
        if (json is not null) folder.Write(scene, json);

        var assets = ScenePreload.Start(folder.Files, scene, RegisterBox).TakeRegistry();

        Assert.Equal(0, assets.AheadCount);
        Assert.False(Load(assets, scene, out var errors));
        Assert.NotEmpty(errors);
    }
}
