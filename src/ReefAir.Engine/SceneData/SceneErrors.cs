namespace ReefAir.Engine.SceneData;

/// <summary>Collects the faults of one load so that a file reports all of them at once.</summary>
internal sealed class SceneErrors
{
    private readonly List<SceneDataError> items = [];

    public int Count => items.Count;

    public IReadOnlyList<SceneDataError> Items => items;

    public void Add(string file, string path, string message) => items.Add(new SceneDataError(file, path, message));
}
