using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace ReefAir.Engine.SceneData;

/// <summary>
/// The members of a type that scene data may set, found once per type by reflection and cached:
/// public writable fields and properties, and non-public ones marked <see cref="SceneFieldAttribute"/>
/// (declared on the type or any base). Members that exist but may not be set are kept too, so the
/// loader can say why ("read-only", "private") instead of "not found".
/// </summary>
internal sealed class SceneMembers
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, SceneMembers> Cache = new();

    private readonly Dictionary<string, SceneMember> byName = new(StringComparer.Ordinal);

    private SceneMembers(Type type)
    {
        // Most derived first, so a member hidden by a derived one of the same name is the derived one.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Declared))
            {
                if (f.IsDefined(typeof(CompilerGeneratedAttribute)) || f.Name.Contains('<', StringComparison.Ordinal)) continue;
                if (byName.ContainsKey(f.Name)) continue;
                var marked = f.IsDefined(typeof(SceneFieldAttribute), inherit: true);
                string? refusal = null;
                if (f.IsInitOnly || f.IsLiteral) refusal = $"field '{f.Name}' on {type.Name} is read-only";
                else if (!f.IsPublic && !marked) refusal = $"field '{f.Name}' on {type.Name} is not public; mark it [SceneField] to set it from scene data";
                byName[f.Name] = new SceneMember(f.Name, f.FieldType, f, null, refusal);
            }
            foreach (var p in t.GetProperties(Declared))
            {
                if (p.GetIndexParameters().Length > 0 || byName.ContainsKey(p.Name)) continue;
                var marked = p.IsDefined(typeof(SceneFieldAttribute), inherit: true);
                var setter = p.GetSetMethod(nonPublic: true);
                string? refusal = null;
                if (setter is null) refusal = $"property '{p.Name}' on {type.Name} is read-only";
                else if (!setter.IsPublic && !marked) refusal = $"property '{p.Name}' on {type.Name} has no public setter; mark it [SceneField] to set it from scene data";
                byName[p.Name] = new SceneMember(p.Name, p.PropertyType, null, p, refusal);
            }
        }
    }

    public static SceneMembers For(Type type) => Cache.GetOrAdd(type, static t => new SceneMembers(t));

    public bool TryGet(string name, out SceneMember member) => byName.TryGetValue(name, out member!);

    /// <summary>A settable member whose name differs only in case, to suggest on a typo.</summary>
    public string? SuggestFor(string name)
    {
        foreach (var m in byName.Values)
            if (m.Refusal is null && string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) return m.Name;
        return null;
    }
}
