using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using ReefAir.Engine.Logging;
using ReefAir.Engine.SceneData;

namespace ReefAir.Engine.Input;

/// <summary>
/// Reads the named axes from the input settings file (assets/input.json). Every axis is checked as it
/// loads and each fault is logged with the file and its JSON path ("assets/input.json: $.axes[2].Gravity:
/// …"); an axis with a fault is left out and the others load, so one bad line costs one control, never the
/// game. The numbers' ranges are listed in <see cref="Ranges"/>.
/// </summary>
public static class InputSettingsFile
{
    public const string FileName = "input.json";

    /// <summary>Largest designer ramp speed, in units per second: 1000 already moves an axis fully within one frame.</summary>
    public const float MaxRampSpeed = 100_000f;

    /// <summary>The accepted range of each number of an axis, inclusive.</summary>
    public static readonly IReadOnlyList<(string Name, float Min, float Max, Func<AxisDefinition, float> Read)> Ranges =
    [
        (nameof(AxisDefinition.Sensitivity), 0f, MaxRampSpeed, static d => d.Sensitivity),
        (nameof(AxisDefinition.Gravity), 0f, MaxRampSpeed, static d => d.Gravity),
        (nameof(AxisDefinition.DeadZone), 0f, AxisBinding.MaxDeadZone, static d => d.DeadZone),
        (nameof(AxisDefinition.Curve), AxisBinding.MinCurve, AxisBinding.MaxCurve, static d => d.Curve),
    ];

    private static readonly JsonSerializerOptions Options = new()
    {
        TypeInfoResolver = InputJsonContext.Default,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Defines every valid axis of <paramref name="json"/> on <paramref name="axes"/>; false when any
    /// fault was found (each is logged).</summary>
    public static bool Load(InputAxes axes, string json, string label)
    {
        ArgumentNullException.ThrowIfNull(axes);
        var (definitions, errors) = Read(json, label);
        return Define(axes, definitions, errors);
    }

    private static bool Define(InputAxes axes, List<AxisDefinition> definitions, List<SceneDataError> errors)
    {
        foreach (var e in errors) Log.Write(e.ToString());
        foreach (var d in definitions) axes.Define(d);
        return errors.Count == 0;
    }

    /// <summary>The valid axes of a file and the faults of the others, without defining anything.</summary>
    public static (List<AxisDefinition> Axes, List<SceneDataError> Errors) Read(string json, string label)
    {
        var result = new List<AxisDefinition>();
        var errors = new List<SceneDataError>();
        void Fault(string path, string message) => errors.Add(new SceneDataError(label, path, Printable.Line(message)));

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException ex)
        {
            Fault($"$ (line {ex.LineNumber + 1})", "not valid JSON");
            return (result, errors);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Fault(JsonPaths.Root, "the file must hold an object with an \"axes\" list");
                return (result, errors);
            }
            foreach (var p in root.EnumerateObject())
                if (!p.Name.Equals("axes", StringComparison.OrdinalIgnoreCase))
                    Fault(JsonPaths.Property(JsonPaths.Root, p.Name), "unknown setting");
            if (!TryGetProperty(root, "axes", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Fault(JsonPaths.Property(JsonPaths.Root, "axes"), "must be a list of axes");
                return (result, errors);
            }

            var names = new HashSet<string>(StringComparer.Ordinal);
            var i = 0;
            foreach (var element in list.EnumerateArray())
            {
                var path = JsonPaths.Index("$.axes", i++);
                if (element.ValueKind != JsonValueKind.Object)
                {
                    Fault(path, $"an axis must be an object, not {Describe(element)}");
                    continue;
                }
                if (!TryDeserialize(element, path, out var d, out var fault))
                {
                    Fault(fault.Path, fault.Message);
                    continue;
                }
                var before = errors.Count;
                Check(d, path, Fault);
                if (errors.Count == before && !names.Add(d.Name)) Fault(JsonPaths.Property(path, "Name"), $"axis \"{d.Name}\" is defined twice");
                if (errors.Count == before) result.Add(d);
            }
        }
        return (result, errors);
    }

    /// <summary>Loads <c>input.json</c> from an assets folder.</summary>
    public static bool LoadFrom(InputAxes axes, string assetsRoot) => Apply(axes, ReadFrom(assetsRoot));

    /// <summary>
    /// Reads <c>input.json</c> from an assets folder without defining anything or logging; safe on any thread.
    /// The game reads it on a worker while its window opens: the serializer's first use costs tens of
    /// milliseconds of warm-up in a fresh process.
    /// </summary>
    public static InputFileRead ReadFrom(string assetsRoot)
    {
        var path = Path.Combine(assetsRoot, FileName);
        if (!File.Exists(path)) return new InputFileRead(path, false, [], []);
        var (definitions, errors) = Read(File.ReadAllText(path), $"assets/{FileName}");
        return new InputFileRead(path, true, definitions, errors);
    }

    /// <summary>Defines the valid axes <see cref="ReadFrom"/> found and logs its faults (or the missing file); false when there was any.</summary>
    public static bool Apply(InputAxes axes, InputFileRead read)
    {
        ArgumentNullException.ThrowIfNull(axes);
        ArgumentNullException.ThrowIfNull(read);
        if (!read.Found)
        {
            Log.Write($"No input settings at {read.Path}; the named axes stay undefined.");
            return false;
        }
        return Define(axes, read.Axes, read.Errors);
    }

    /// <summary>The checks of one deserialized axis; add a check here for every new setting an axis gets.</summary>
    private static void Check(AxisDefinition d, string path, Action<string, string> fault)
    {
        if (string.IsNullOrWhiteSpace(d.Name)) fault(JsonPaths.Property(path, "Name"), "an axis needs a name");
        CheckList(d.PositiveKeys, nameof(d.PositiveKeys), path, fault);
        CheckList(d.NegativeKeys, nameof(d.NegativeKeys), path, fault);
        CheckList(d.PositiveMouseButtons, nameof(d.PositiveMouseButtons), path, fault);
        CheckList(d.NegativeMouseButtons, nameof(d.NegativeMouseButtons), path, fault);
        CheckList(d.PositivePadButtons, nameof(d.PositivePadButtons), path, fault);
        CheckList(d.NegativePadButtons, nameof(d.NegativePadButtons), path, fault);
        CheckList(d.PadAxes, nameof(d.PadAxes), path, fault);
        foreach (var (name, min, max, read) in Ranges)
        {
            var v = read(d);
            if (!float.IsFinite(v) || v < min || v > max)
                fault(JsonPaths.Property(path, name), string.Create(CultureInfo.InvariantCulture, $"must be a number from {min} to {max}, not {v}"));
        }
    }

    private static void CheckList<T>(T[]? items, string name, string path, Action<string, string> fault)
    {
        if (items is null)
        {
            fault(JsonPaths.Property(path, name), "must be a list (leave it out for none), not null");
            return;
        }
        for (var i = 0; i < items.Length; i++)
            if (items[i] is null) fault(JsonPaths.Index(JsonPaths.Property(path, name), i), "must not be null");
    }

    private static bool TryDeserialize(JsonElement element, string path, out AxisDefinition definition, out SceneDataError fault)
    {
        fault = default;
        try
        {
            definition = element.Deserialize<AxisDefinition>(Options)!;
            return true;
        }
        catch (JsonException ex)
        {
            // The serializer's path is relative to the axis ("$.PadAxes[0].Axis"): put it under the axis's own.
            var inner = ex.Path is { Length: > 1 } p && p[0] == '$' ? p[1..] : "";
            fault = new SceneDataError("", path + inner, FirstSentence(ex.Message));
            definition = null!;
            return false;
        }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            fault = new SceneDataError("", path, ex.Message);
            definition = null!;
            return false;
        }
    }

    private static bool TryGetProperty(JsonElement obj, string name, out JsonElement value)
    {
        foreach (var p in obj.EnumerateObject())
        {
            if (!p.Name.Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
            value = p.Value;
            return true;
        }
        value = default;
        return false;
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        _ => "true or false",
    };

    /// <summary>The serializer's message without its trailing "Path: … | LineNumber: …" (the path is given apart).</summary>
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        return cut < 0 ? message : message[..cut];
    }
}

/// <summary>What reading the input settings file of an assets folder found: its valid axes and the faults, or no file at <see cref="Path"/>.</summary>
public sealed record InputFileRead(string Path, bool Found, List<AxisDefinition> Axes, List<SceneDataError> Errors);
