/*
 * Makes a test case of each .json file directly in the scenes folder, so a newly added scene is
 * covered without a change here.
 */
using ReefAir.Engine.Logging;

namespace ReefAir.Game.Tests;

/// <summary>Every scene shipped in assets/scenes loads without an error and runs without an exception.</summary>
public class SceneFilesLoadTests
{
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(GameScenes.AssetsRoot, "scenes"), "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_scene_loads_and_runs_two_seconds_cleanly(string scene)
    {
        // Capturing starts before the load, so exceptions logged while the scene is being built
        // are caught as well as those of the two seconds after it.
        using var log = Log.StartCapture();
        using var t = GameScenes.Load(scene);
        t.RunSeconds(2f);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Exception in", StringComparison.Ordinal));
        Assert.NotEmpty(t.Scene.Roots);
    }
}
