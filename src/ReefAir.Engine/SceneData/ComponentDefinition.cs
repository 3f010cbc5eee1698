namespace ReefAir.Engine.SceneData;

/// <summary>One component of an object definition: its type name and its field values in file order.</summary>
internal sealed class ComponentDefinition(string type, Located typeAt)
{
    private readonly List<KeyValuePair<string, Located>> fields = [];

    public string Type { get; } = type;

    public Located TypeAt { get; } = typeAt;

    public IReadOnlyList<KeyValuePair<string, Located>> Fields => fields;

    /// <summary>Sets a field, replacing a template's value in its place so the order of setting stays the template's.</summary>
    public void SetField(string name, Located value)
    {
        for (var i = 0; i < fields.Count; i++)
        {
            if (fields[i].Key != name) continue;
            fields[i] = new(name, value);
            return;
        }
        fields.Add(new(name, value));
    }
}
