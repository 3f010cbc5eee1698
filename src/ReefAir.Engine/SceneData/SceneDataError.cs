namespace ReefAir.Engine.SceneData;

/// <summary>One fault in a scene file: the file (as "assets/scenes/x.json"), the JSON path in it, and what is wrong.</summary>
public readonly record struct SceneDataError(string File, string Path, string Message)
{
    public override string ToString() => $"{File}: {Path}: {Message}";
}
