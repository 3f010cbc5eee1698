using System.Text.Json;
using System.Text.Json.Serialization;
using ReefAir.Engine.Logging;

namespace ReefAir.Engine.Input;

/// <summary>Reads the named axes from the input settings file (assets/input.json).</summary>
public static class InputSettingsFile
{
    public const string FileName = "input.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    private sealed record FileContents(List<AxisDefinition> Axes);

    /// <summary>Defines every axis of <paramref name="json"/> on <paramref name="axes"/>; false (with a log line) on a bad file.</summary>
    public static bool Load(InputAxes axes, string json, string label)
    {
        try
        {
            var contents = JsonSerializer.Deserialize<FileContents>(json, Options);
            if (contents?.Axes is null)
            {
                Log.Write($"{label}: no \"axes\" list.");
                return false;
            }
            foreach (var a in contents.Axes)
            {
                if (string.IsNullOrEmpty(a.Name))
                {
                    Log.Write($"{label}: an axis has no name.");
                    return false;
                }
                axes.Define(a);
            }
            return true;
        }
        catch (JsonException ex)
        {
            Log.Write($"{label}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Loads <c>input.json</c> from an assets folder.</summary>
    public static bool LoadFrom(InputAxes axes, string assetsRoot)
    {
        var path = Path.Combine(assetsRoot, FileName);
        if (!File.Exists(path))
        {
            Log.Write($"No input settings at {path}; the named axes stay undefined.");
            return false;
        }
        return Load(axes, File.ReadAllText(path), $"assets/{FileName}");
    }
}
