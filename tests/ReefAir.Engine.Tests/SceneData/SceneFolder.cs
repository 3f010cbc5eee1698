/*
 * Gives each test a uniquely named folder under the system's temporary path, with an assets folder
 * inside it and a SceneFiles rooted there. Tests may put folders beside assets, as Dispose deletes
 * the whole tree.
 */
using ReefAir.Engine.SceneData;

namespace ReefAir.Engine.Tests.SceneData;

/// <summary>A throw-away assets folder with a scenes folder to write small scene files into.</summary>
public sealed class SceneFolder : IDisposable
{
    private readonly string top = Path.Combine(Path.GetTempPath(), "reefair-scenedata-" + Guid.NewGuid().ToString("N"));

    public SceneFolder()
    {
        // Lets scene files name this assembly's components, such as TestAircraft.
        ComponentTypes.Register(typeof(SceneFolder).Assembly);
        Root = Path.Combine(top, "assets");
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Files = new SceneFiles(Root);
    }

    public string Root { get; }

    public SceneFiles Files { get; }

    /// <summary>Writes assets/scenes/NAME.json (NAME may contain a sub-folder).</summary>
    public SceneFolder Write(string name, string json)
    {
        // The text is written unchecked, so tests can store broken JSON too.
        var path = Path.Combine(Root, "scenes", name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        return this;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(top, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
