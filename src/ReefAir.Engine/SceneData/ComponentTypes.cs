using System.Reflection;

namespace ReefAir.Engine.SceneData;

/// <summary>
/// The component types scene files may name, by simple name ("AircraftController") or full name
/// ("ReefAir.Game.Flight.AircraftController", needed only when two registered types share a simple name).
/// The engine's own assembly is always registered; the game registers its assembly at start.
/// Thread-safe: tests register from several threads.
/// </summary>
public static class ComponentTypes
{
    private static readonly Lock Gate = new();
    private static readonly HashSet<Assembly> Assemblies = [];
    private static readonly Dictionary<string, List<Type>> BySimpleName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);

    static ComponentTypes() => Register(typeof(Component).Assembly);

    /// <summary>Adds every concrete component type of <paramref name="assembly"/>; registering twice changes nothing.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (!Assemblies.Add(assembly)) return;
            foreach (var t in LoadableTypes(assembly))
            {
                if (t.IsAbstract || t.ContainsGenericParameters || !t.IsSubclassOf(typeof(Component))) continue;
                if (!BySimpleName.TryGetValue(t.Name, out var list)) BySimpleName[t.Name] = list = [];
                list.Add(t);
                if (t.FullName is { } full) ByFullName[full.Replace('+', '.')] = t;
            }
        }
    }

    /// <summary>The component type called <paramref name="name"/>; false with the reason when there is none or the name is ambiguous.</summary>
    public static bool TryFind(string name, out Type? type, out string? problem)
    {
        lock (Gate)
        {
            problem = null;
            if (ByFullName.TryGetValue(name, out type)) return true;
            if (BySimpleName.TryGetValue(name, out var list))
            {
                if (list.Count == 1)
                {
                    type = list[0];
                    return true;
                }
                type = null;
                var names = string.Join(", ", list.Select(t => t.FullName?.Replace('+', '.')).Order(StringComparer.Ordinal));
                problem = $"component type '{name}' is ambiguous ({names}); write its full name";
                return false;
            }
            type = null;
            problem = $"no component type '{name}' (is its assembly registered with ComponentTypes.Register?)";
            return false;
        }
    }

    private static Type[] LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return [.. ex.Types.Where(t => t is not null).Cast<Type>()];
        }
    }
}
