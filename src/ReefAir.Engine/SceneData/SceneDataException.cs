namespace ReefAir.Engine.SceneData;

/// <summary>A scene file (or an asset request) could not be used; <see cref="Errors"/> lists every fault found, not only the first.</summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException()
        : this([])
    {
    }

    public SceneDataException(string message)
        : base(message)
    {
        Errors = [];
    }

    public SceneDataException(string message, Exception innerException)
        : base(message, innerException)
    {
        Errors = [];
    }

    public SceneDataException(IReadOnlyList<SceneDataError> errors)
        : base(Describe(errors))
    {
        Errors = errors;
    }

    public IReadOnlyList<SceneDataError> Errors { get; }

    private static string Describe(IReadOnlyList<SceneDataError> errors) => errors.Count switch
    {
        0 => "The scene data could not be used.",
        1 => errors[0].ToString(),
        _ => $"{errors.Count} faults in scene data; the first: {errors[0]}",
    };
}
