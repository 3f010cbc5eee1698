namespace ReefAir.Engine.SceneData;

/// <summary>One object of a scene file after its template (if any) and the file's overrides are merged.</summary>
internal sealed class ObjectDefinition
{
    public ObjectDefinition(Located origin) => Origin = origin;

    /// <summary>Where the object is written (the use of a template, not the template).</summary>
    public Located Origin { get; set; }

    public Located? Name { get; set; }

    public Located? Layer { get; set; }

    public Located? Active { get; set; }

    public Located? Position { get; set; }

    public Located? Rotation { get; set; }

    public Located? Scale { get; set; }

    public List<ComponentDefinition> Components { get; } = [];

    public List<ObjectDefinition> Children { get; } = [];

    public string? NameText => Name is { } n && n.Value.ValueKind == System.Text.Json.JsonValueKind.String ? n.Value.GetString() : null;
}
