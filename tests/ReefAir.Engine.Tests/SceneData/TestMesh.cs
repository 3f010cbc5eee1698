namespace ReefAir.Engine.Tests.SceneData;

/// <summary>An asset made by a named generator.</summary>
public sealed class TestMesh(string shape, float size)
{
    public string Shape { get; } = shape;

    public float Size { get; } = size;
}

/// <summary>Typed arguments of the box generator.</summary>
public sealed class BoxArgs
{
    public float Size = 1f;
}

/// <summary>A positional record, filled through its constructor.</summary>
public sealed record Marker(string Label, int Rank = 1);
