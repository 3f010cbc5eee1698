using System.Buffers;
using System.Text;
using System.Text.Json;

namespace ReefAir.Engine.SceneData;

/// <summary>
/// Named generators of assets (meshes, sounds, sprites) by kind, which scene files call with
/// <c>{"asset": "mesh", "name": "ring", "args": {...}}</c>. Identical requests (same kind, name and
/// arguments, whatever the key order or number spelling) make the asset once and share it, so a route of
/// forty rings holds one ring mesh. The registry itself is main-thread only and its cache lives as long as
/// it does; a generator registered with <c>anyThread</c> may be started early on a worker
/// (<see cref="StartAhead"/>) so that a scene's large assets are made side by side while the loader goes on.
/// </summary>
public sealed class AssetRegistry
{
    private static readonly JsonElement EmptyArgs = JsonDocument.Parse("{}").RootElement.Clone();

    private readonly Dictionary<(string Kind, string Name), Generator> generators = [];
    private readonly Dictionary<string, object?> cache = new(StringComparer.Ordinal);

    /// <summary>Assets being made on workers, by cache key; moved into the cache when first asked for.</summary>
    private readonly Dictionary<string, Task<object?>> ahead = new(StringComparer.Ordinal);

    /// <summary>Number of distinct assets made so far.</summary>
    public int CachedCount => cache.Count;

    /// <summary>
    /// Registers a generator that reads its arguments itself (an empty object when the file gives none).
    /// <paramref name="anyThread"/> says that it is a pure function of its arguments that touches nothing
    /// shared (or only thread-safe caches), so a load may run it on a worker ahead of need.
    /// </summary>
    public void Register<T>(string kind, string name, Func<JsonElement, T> create, bool anyThread = false)
    {
        ArgumentNullException.ThrowIfNull(create);
        // The generator may keep its arguments; the scene file's document is freed after the load.
        Add(kind, name, new Generator(typeof(T), anyThread, (args, _, _, _) => (true, args.Clone()), a => create((JsonElement)a!)));
    }

    /// <summary>
    /// Registers a generator with a typed argument record: the file's "args" fill a new
    /// <typeparamref name="TArgs"/> like any nested record, so a wrong argument is reported with its path.
    /// For <paramref name="anyThread"/> see the other overload; the arguments are always read on the main thread.
    /// </summary>
    public void Register<TArgs, T>(string kind, string name, Func<TArgs, T> create, bool anyThread = false)
    {
        ArgumentNullException.ThrowIfNull(create);
        Add(kind, name, new Generator(typeof(T), anyThread, (args, reader, file, path) =>
        {
            if (!reader.TryRead(args, typeof(TArgs), file, JsonPaths.Property(path, "args"), out var typed)) return (false, null);
            return (true, typed);
        }, a => create((TArgs)a!)));
    }

    public bool IsRegistered(string kind, string name) => generators.ContainsKey((kind, name));

    /// <summary>Forgets the made assets (the next request makes them again).</summary>
    public void ClearCache()
    {
        cache.Clear();
        ahead.Clear();
    }

    /// <summary>Number of assets started ahead and not asked for yet.</summary>
    public int AheadCount => ahead.Count;

    /// <summary>
    /// Starts making the asset a scene file asks for with <paramref name="kind"/>, <paramref name="name"/> and
    /// <paramref name="args"/> on a worker, when its generator may run on any thread and the asset is neither
    /// made nor started; false when it did not start one. The arguments are read here with
    /// <paramref name="reader"/>, whose errors the caller discards: the request is read again when the
    /// scene asks for it, and any fault is reported then, once. The result is the same whichever thread
    /// makes it and whenever it finishes, since the generator is a pure function of its arguments.
    /// </summary>
    internal bool StartAhead(string kind, string name, JsonElement args, SceneValueReader reader, string file, string path)
    {
        if (!generators.TryGetValue((kind, name), out var gen) || !gen.AnyThread) return false;
        if (args.ValueKind == JsonValueKind.Undefined) args = EmptyArgs;
        var key = CacheKey(kind, name, args);
        if (cache.ContainsKey(key) || ahead.ContainsKey(key)) return false;
        bool ok;
        object? typed;
        try
        {
            (ok, typed) = gen.ReadArgs(args, reader, file, path);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return false;
        }
        if (!ok) return false;
        var make = gen.Make;
        // On the caller's scheduler: the thread pool during a scene load, the preload's own narrower one before it.
        ahead[key] = Task.Factory.StartNew(() => make(typed), CancellationToken.None, TaskCreationOptions.DenyChildAttach, TaskScheduler.Current);
        return true;
    }

    /// <summary>
    /// Starts ahead (see <see cref="StartAhead"/>) every asset request found anywhere in <paramref name="e"/>:
    /// an object with string "asset" and "name" keys is one; anything else is searched through.
    /// </summary>
    internal void StartAheadWithin(JsonElement e, SceneValueReader scratch, string file, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (e.TryGetProperty("asset", out var kind) && kind.ValueKind == JsonValueKind.String
                    && e.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
                {
                    var args = e.TryGetProperty("args", out var a) && a.ValueKind == JsonValueKind.Object ? a : default;
                    StartAhead(kind.GetString()!, name.GetString()!, args, scratch, file, path);
                    return;
                }
                foreach (var p in e.EnumerateObject()) StartAheadWithin(p.Value, scratch, file, path);
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) StartAheadWithin(item, scratch, file, path);
                break;
        }
    }

    /// <summary>
    /// Drops the assets started ahead that nobody asked for (a load that failed part-way): they finish on
    /// their worker and are collected, instead of being held for the registry's lifetime.
    /// </summary>
    internal void DropAhead() => ahead.Clear();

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
            object? made;
            if (ahead.Remove(key, out var started))
            {
                // GetResult rethrows the generator's own exception, not an AggregateException.
                made = started.GetAwaiter().GetResult();
            }
            else
            {
                var (ok, typed) = gen.ReadArgs(args, reader, file, path);
                if (!ok) return false;
                made = gen.Make(typed);
            }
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
        foreach (var k in ahead.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList()) ahead.Remove(k);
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

    /// <summary>A generator in two steps: reading the arguments (main thread, reports faults to the reader) and
    /// making the asset from them (on a worker too, when <see cref="AnyThread"/>).</summary>
    private sealed record Generator(
        Type Result,
        bool AnyThread,
        Func<JsonElement, SceneValueReader, string, string, (bool Ok, object? Args)> ReadArgs,
        Func<object?, object?> Make);
}
