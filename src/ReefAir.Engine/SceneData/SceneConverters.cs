using System.Collections.Concurrent;
using System.Text.Json;

namespace ReefAir.Engine.SceneData;

/// <summary>
/// Readers for value types the loader does not know itself (a subsystem's own struct). A converter
/// signals bad input by throwing <see cref="FormatException"/> or <see cref="ArgumentException"/>; the
/// loader reports the message with the file and path. Registrations are process-wide and thread-safe.
/// </summary>
public static class SceneConverters
{
    private static readonly ConcurrentDictionary<Type, Func<JsonElement, object?>> Converters = new();

    public static void Register<T>(Func<JsonElement, T> convert)
    {
        ArgumentNullException.ThrowIfNull(convert);
        Converters[typeof(T)] = e => convert(e);
    }

    /// <summary>Reads <typeparamref name="T"/> from every colour form a scene file allows.</summary>
    public static void RegisterColor<T>(Func<ColorRgba, T> fromColor)
    {
        ArgumentNullException.ThrowIfNull(fromColor);
        Converters[typeof(T)] = e => fromColor(SceneValueReader.ParseColor(e));
    }

    internal static bool TryGet(Type type, out Func<JsonElement, object?> convert) => Converters.TryGetValue(type, out convert!);
}
