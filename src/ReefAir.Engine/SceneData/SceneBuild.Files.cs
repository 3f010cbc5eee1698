/*
 * Reads a scene file and everything it includes, and collects layer names, templates and root
 * objects for the later steps. ReadRootFile starts ReadFile, which follows the includes through
 * ReadIncludes and back into itself before handling its own keys. Nothing is turned into objects
 * here: templates and objects are stored as located JSON, to be parsed once all files are in.
 * Faults are recorded with their file and path, and reading goes on with whatever is left.
 */
using System.Globalization;
using System.Text.Json;

namespace ReefAir.Engine.SceneData;

internal sealed partial class SceneBuild
{
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Normalised paths of the files already begun, so that two spellings which normalise alike
    /// count as one file.
    /// </summary>
    private readonly HashSet<string> readFiles = new(StringComparer.Ordinal);
    /// <summary>
    /// The files open at this moment, from the root file down to the current one; used to detect
    /// and print include cycles.
    /// </summary>
    private readonly List<string> includeChain = [];
    /// <summary>
    /// Layer number to name, with the place of definition for error messages. ReadLayers keeps both
    /// numbers and names unique.
    /// </summary>
    private readonly Dictionary<int, (string Name, Located At)> layerNames = [];
    private readonly Dictionary<string, Located> templates = new(StringComparer.Ordinal);
    private readonly List<Located> rootObjects = [];

    private void ReadRootFile(string relativePath)
    {
        if (!files.TryResolve(relativePath, "", out var full, out var normalised))
        {
            errors.Add(files.DisplayName(relativePath), JsonPaths.Root, "the path leaves the assets folder or is absolute");
            return;
        }
        ReadFile(full, normalised, null);
    }

    /// <summary>Reads one file: its includes first (depth first, each file once), then its layers, templates and objects.</summary>
    private void ReadFile(string fullPath, string relative, Located? includedAt)
    {
        var display = files.DisplayName(relative);
        // This test has to come before the readFiles test: a file on the chain is also in
        // readFiles, so a cycle would otherwise be skipped silently. The chain is non-empty only
        // when ReadIncludes made the call, so includedAt has a value here.
        if (includeChain.Contains(relative))
        {
            var at = includedAt!.Value;
            errors.Add(at.File, at.Path, $"include cycle: {string.Join(" -> ", includeChain.Select(files.DisplayName))} -> {display}");
            return;
        }
        // A file reached by two includes contributes once (its templates would otherwise clash with themselves).
        if (!readFiles.Add(relative)) return;

        string text;
        try
        {
            text = File.ReadAllText(fullPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // For an included file the fault is placed at the include entry, which is the line to
            // correct; the root file has no such entry.
            if (includedAt is { } at) errors.Add(at.File, at.Path, $"cannot read {display}: {Reason(ex)}");
            else errors.Add(display, JsonPaths.Root, $"cannot read the file: {Reason(ex)}");
            return;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, Options);
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is { } line ? string.Create(CultureInfo.InvariantCulture, $" (line {line + 1}, column {(ex.BytePositionInLine ?? 0) + 1})") : "";
            // The exception's message ends with its own path and position; that tail is cut
            // because the position is already given in one-based form.
            errors.Add(display, JsonPaths.Root, $"not valid JSON{where}: {ex.Message.Split(" LineNumber", 2)[0].Split(" Path:", 2)[0]}");
            return;
        }
        // Every Located made from this file holds a JsonElement backed by this document, so the
        // document must not be disposed until building is finished.
        documents.Add(doc);

        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            errors.Add(display, JsonPaths.Root, $"a scene file is an object, found {SceneValueReader.KindOf(root)}");
            return;
        }
        includeChain.Add(relative);
        try
        {
            // Includes are read first wherever the key stands in the file. Their objects therefore
            // come before this file's own in rootObjects, and on a clash of layer or template
            // names the included definition is the one kept.
            if (root.TryGetProperty("include", out var includes)) ReadIncludes(includes, display, relative);
            foreach (var p in root.EnumerateObject())
            {
                var path = JsonPaths.Property(JsonPaths.Root, p.Name);
                switch (p.Name)
                {
                    case "include": break;
                    case "layers": ReadLayers(p.Value, display, path); break;
                    case "templates": ReadTemplates(p.Value, display, path); break;
                    case "objects":
                        if (p.Value.ValueKind != JsonValueKind.Array)
                        {
                            errors.Add(display, path, $"expected an array of objects, found {SceneValueReader.KindOf(p.Value)}");
                            break;
                        }
                        var i = 0;
                        foreach (var o in p.Value.EnumerateArray()) rootObjects.Add(new Located(o, display, JsonPaths.Index(path, i++)));
                        break;
                    default:
                        errors.Add(display, path, $"unknown key '{p.Name}' (a scene file has \"layers\", \"include\", \"templates\" and \"objects\")");
                        break;
                }
            }
        }
        finally
        {
            // Popped even when reading throws, so the chain again matches the files that are open.
            includeChain.RemoveAt(includeChain.Count - 1);
        }
    }

    private void ReadIncludes(JsonElement includes, string display, string relative)
    {
        var path = JsonPaths.Property(JsonPaths.Root, "include");
        if (includes.ValueKind != JsonValueKind.Array)
        {
            errors.Add(display, path, $"expected an array of file names, found {SceneValueReader.KindOf(includes)}");
            return;
        }
        // Include names are resolved from the folder of the including file: inside
        // "levels/bay.json" that is "levels", and for a file at the top it is empty.
        var folder = Path.GetDirectoryName(relative) ?? "";
        var i = 0;
        foreach (var inc in includes.EnumerateArray())
        {
            var at = new Located(inc, display, JsonPaths.Index(path, i++));
            if (inc.ValueKind != JsonValueKind.String)
            {
                errors.Add(at.File, at.Path, $"expected a file name, found {SceneValueReader.KindOf(inc)}");
                continue;
            }
            var name = inc.GetString()!;
            if (!files.TryResolve(name, folder, out var full, out var normalised))
            {
                errors.Add(at.File, at.Path, $"'{name}' is absolute or leaves the assets folder");
                continue;
            }
            ReadFile(full, normalised, at);
        }
    }

    private void ReadLayers(JsonElement layers, string display, string path)
    {
        if (layers.ValueKind != JsonValueKind.Object)
        {
            errors.Add(display, path, $"expected an object of layer numbers to names, found {SceneValueReader.KindOf(layers)}");
            return;
        }
        foreach (var p in layers.EnumerateObject())
        {
            var at = new Located(p.Value, display, JsonPaths.Property(path, p.Name));
            // NumberStyles.None refuses signs and spaces, so "-1" and "+3" fail to parse and only
            // the upper bound needs a test.
            if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index > 31)
            {
                errors.Add(at.File, at.Path, $"'{p.Name}' is not a layer number (0 to 31)");
                continue;
            }
            if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
            {
                errors.Add(at.File, at.Path, "a layer name is a non-empty string");
                continue;
            }
            var name = p.Value.GetString()!;
            // Repeating a number with the same name is accepted, so several files may declare the
            // same layer. A different name is reported and the first one stays.
            if (layerNames.TryGetValue(index, out var existing))
            {
                if (existing.Name != name) errors.Add(at.File, at.Path, $"layer {index} is already named '{existing.Name}' at {existing.At.File}: {existing.At.Path}");
                continue;
            }
            // With no match FirstOrDefault returns a default pair whose key is 0, which is also a
            // valid layer number; the null name is what tells the two apart.
            var clash = layerNames.FirstOrDefault(l => l.Value.Name == name);
            if (clash.Value.Name is not null)
            {
                errors.Add(at.File, at.Path, $"'{name}' already names layer {clash.Key} at {clash.Value.At.File}: {clash.Value.At.Path}");
                continue;
            }
            layerNames[index] = (name, at);
        }
    }

    private void ReadTemplates(JsonElement element, string display, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            errors.Add(display, path, $"expected an object of named templates, found {SceneValueReader.KindOf(element)}");
            return;
        }
        foreach (var p in element.EnumerateObject())
        {
            var at = new Located(p.Value, display, JsonPaths.Property(path, p.Name));
            if (templates.TryGetValue(p.Name, out var existing))
            {
                errors.Add(at.File, at.Path, $"template '{p.Name}' is already defined at {existing.File}: {existing.Path}");
                continue;
            }
            // The body is stored unchecked, and faults inside it show up only when an object uses
            // the template.
            templates[p.Name] = at;
        }
    }

    /// <summary>The layer of a name, the file's own names first, then the host's.</summary>
    private int LayerOf(string name)
    {
        // A negative result means the name is unknown, which SetLayer relies on.
        foreach (var (index, (n, _)) in layerNames)
            if (n == name) return index;
        return scene.Host.Layers.NameToLayer(name);
    }

    /// <summary>
    /// Copies the collected names into the host's layer table. Call it after all files are read,
    /// since layerNames is complete only then.
    /// </summary>
    private void ApplyLayerNames()
    {
        foreach (var (index, (name, _)) in layerNames) scene.Host.Layers.SetName(index, name);
    }

    /// <summary>
    /// Both missing-path exceptions derive from IOException, so ReadFile's filter lets them through
    /// to here.
    /// </summary>
    private static string Reason(Exception ex) => ex is FileNotFoundException or DirectoryNotFoundException ? "no such file" : ex.Message;
}
