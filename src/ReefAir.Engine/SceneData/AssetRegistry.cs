using System.Buffers;
using System.Text;
using System.Text.Json;

namespace ReefAir.Engine.SceneData;

/// <summary>
/// Named generators of assets (meshes, sounds, sprites) by kind, which scene files call with
/// <c>{"asset": "mesh", "name": "ring", "args": {...}}</c>. Identical requests (same kind, name and
/// arguments, whatever the key order or number spelling) make the asset once and share it, so a route of
/// forty rings holds one ring mesh. Main thread only; the cache lives as long as the registry.
/// </summary>
public sealed class AssetRegistry
{
    private static readonly JsonElement EmptyArgs = JsonDocument.Parse("{}").RootElement.Clone();

    private readonly Dictionary<(string Kind, string Name), Generator> generators = [];
    private readonly Dictionary<string, object?> cache = new(StringComparer.Ordinal);

    /// <summary>Number of distinct assets made so far.</summary>
    public int CachedCount => cache.Count;

    /// <summary>Registers a generator that reads its arguments itself (an empty object when the file gives none).</summary>
    public void Register<T>(string kind, string name, Func<JsonElement, T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        Add(kind, name, new Generator(typeof(T), (args, _, _, _) => (true, create(args))));
    }

    /// <summary>
    /// Registers a generator with a typed argument record: the file's "args" fill a new
    /// <typeparamref name="TArgs"/> like any nested record, so a wrong argument is reported with its path.
    /// </summary>
    public void Register<TArgs, T>(string kind, string name, Func<TArgs, T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        Add(kind, name, new Generator(typeof(T), (args, reader, file, path) =>
        {
            if (!reader.TryRead(args, typeof(TArgs), file, JsonPaths.Property(path, "args"), out var typed)) return (false, null);
            return (true, create((TArgs)typed!));
        }));
    }

    public bool IsRegistered(string kind, string name) => generators.ContainsKey((kind, name));

    /// <summary>Forgets the made assets (the next request makes them again).</summary>
    public void ClearCache() => cache.Clear();

    /// <summary>Gets an asset from code, with the same caching as scene files; throws <see cref="SceneDataException"/> on a fault.</summary>
    public T Get<T>(string kind, string name, JsonElement? args = null)
    {
        var errors = new SceneErrors();
        var reader = new SceneValueReader(errors, this, scene: null);
        if (TryResolve(kind, name, args ?? default, typeof(T), reader, "(code)", JsonPaths.Root, out var value)) return (T)value!;
        throw new SceneDataException(errors.Items);
    }

    internal bool TryResolve(string kind, string name, JsonElement args, Type wanted, SceneValueReader reader, string file, string path, out object? value)
    {
        value = null;
        if (!generators.TryGetValue((kind, name), out var gen))
        {
            var known = generators.Keys.Where(k => k.Kind == kind).Select(k => k.Name).Order(StringComparer.Ordinal).ToList();
            var hint = known.Count == 0 ? $"no generators of kind '{kind}' are registered" : $"known: {string.Join(", ", known)}";
            reader.Errors.Add(file, path, $"no {kind} asset named '{name}' ({hint})");
            return false;
        }
        if (!wanted.IsAssignableFrom(gen.Result))
        {
            reader.Errors.Add(file, path, $"{kind} '{name}' makes a {SceneValueReader.Describe(gen.Result)}, which cannot fill a field of type {SceneValueReader.Describe(wanted)}");
            return false;
        }
        if (args.ValueKind == JsonValueKind.Undefined) args = EmptyArgs;
        var key = CacheKey(kind, name, args);
        if (cache.TryGetValue(key, out value)) return true;
        try
        {
            // The generator may keep its arguments; the scene file's document is freed after the load.
            var (ok, made) = gen.Create(args.Clone(), reader, file, path);
            if (!ok) return false;
            cache[key] = value = made;
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            reader.Errors.Add(file, path, $"{kind} '{name}' failed: {ex.GetType().Name}: {ex.Message}");
            return false;
        }
    }

    private void Add(string kind, string name, Generator generator)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentException.ThrowIfNullOrEmpty(name);
        generators[(kind, name)] = generator;
        // A replaced generator must not keep serving what the old one made.
        var prefix = $"{kind}\n{name}\n";
        foreach (var k in cache.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList()) cache.Remove(k);
    }

    /// <summary>The arguments in one spelling: keys sorted, numbers in their shortest round-trip form.</summary>
    private static string CacheKey(string kind, string name, JsonElement args)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer)) WriteCanonical(w, args);
        return $"{kind}\n{name}\n{Encoding.UTF8.GetString(buffer.WrittenSpan)}";
    }

    private static void WriteCanonical(Utf8JsonWriter w, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                w.WriteStartObject();
                foreach (var p in e.EnumerateObject().OrderBy(p => p.Name, StringComparer.Ordinal))
                {
                    w.WritePropertyName(p.Name);
                    WriteCanonical(w, p.Value);
                }
                w.WriteEndObject();
                break;
            case JsonValueKind.Array:
                w.WriteStartArray();
                foreach (var item in e.EnumerateArray()) WriteCanonical(w, item);
                w.WriteEndArray();
                break;
            case JsonValueKind.Number:
                if (e.TryGetDecimal(out var m)) w.WriteNumberValue(m / 1.000000000000000000000000000000000m);
                else w.WriteNumberValue(e.GetDouble());
                break;
            default:
                e.WriteTo(w);
                break;
        }
    }

    private sealed record Generator(Type Result, Func<JsonElement, SceneValueReader, string, string, (bool Ok, object? Value)> Create);
}
