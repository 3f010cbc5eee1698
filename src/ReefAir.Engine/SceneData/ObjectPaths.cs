namespace ReefAir.Engine.SceneData;

/// <summary>
/// Resolves the object paths of scene references: "A/B/C" from the scene root, or relative to the
/// referring object with "./Child", "../Sibling", "." and "..". A name that several siblings share is
/// refused rather than silently taking the first, because a route of copied rings would otherwise wire
/// every reference to ring one.
/// </summary>
internal static class ObjectPaths
{
    public static GameObject? Resolve(Scene scene, GameObject? from, string path, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(path))
        {
            problem = "an empty object path";
            return null;
        }
        var relative = path == "." || path == ".." || path.StartsWith("./", StringComparison.Ordinal) || path.StartsWith("../", StringComparison.Ordinal);
        if (relative && from is null)
        {
            problem = $"relative path '{path}' has no object to start from";
            return null;
        }
        // null stands for the scene root (the level of the root objects).
        var current = relative ? from : null;
        var segments = path.Split('/');
        for (var i = 0; i < segments.Length; i++)
        {
            var s = segments[i];
            if (s == "." && relative) continue;
            if (s == ".." && relative)
            {
                if (current is null)
                {
                    problem = $"'{path}' goes above the scene root";
                    return null;
                }
                current = current.Transform.Parent?.GameObject;
                continue;
            }
            if (s.Length == 0)
            {
                problem = $"'{path}' has an empty name in it";
                return null;
            }
            GameObject? found = null;
            var count = 0;
            if (current is null)
            {
                foreach (var r in scene.Roots)
                    if (!r.IsDestroyed && r.Name == s) { found ??= r; count++; }
            }
            else
            {
                foreach (var c in current.Transform.Children)
                    if (!c.GameObject.IsDestroyed && c.GameObject.Name == s) { found ??= c.GameObject; count++; }
            }
            var where = current is null ? "at the scene root" : $"under '{PathOf(current)}'";
            if (count == 0)
            {
                problem = $"no object '{s}' {where} (path '{path}')";
                return null;
            }
            if (count > 1)
            {
                problem = $"{count} objects are named '{s}' {where} (path '{path}'); give them distinct names";
                return null;
            }
            current = found;
        }
        if (current is null) problem = $"'{path}' names the scene root, not an object";
        return current;
    }

    public static string PathOf(GameObject go)
    {
        var parent = go.Transform.Parent;
        return parent is null ? go.Name : $"{PathOf(parent.GameObject)}/{go.Name}";
    }
}
