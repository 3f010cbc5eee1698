/*
 * Formats a property name or array index as one more step on a JSON path, dotted for plain names
 * and quoted in brackets for others.
 */
namespace ReefAir.Engine.SceneData;

/// <summary>Builds the JSON paths ("$.objects[3].components[0].maxSpeed") that errors point at.</summary>
internal static class JsonPaths
{
    public const string Root = "$";

    public static string Property(string path, string name) =>
        IsPlain(name) ? $"{path}.{name}" : $"{path}['{name.Replace("'", "\\'", StringComparison.Ordinal)}']";

    public static string Index(string path, int index) => $"{path}[{index}]";

    /// <summary>
    /// "maxSpeed" gives $.maxSpeed, but "max-speed" or an empty name gets brackets.
    /// </summary>
    private static bool IsPlain(string name)
    {
        if (name.Length == 0 || !(char.IsAsciiLetter(name[0]) || name[0] == '_')) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        return true;
    }
}
