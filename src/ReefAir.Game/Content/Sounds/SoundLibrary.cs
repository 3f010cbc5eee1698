using System.Collections.Concurrent;
using ReefAir.Engine.Audio;

namespace ReefAir.Game.Content.Sounds;

/// <summary>
/// The game's synthesised sounds by the names scene files use. Each is generated on first request (tens of
/// milliseconds) and then shared; generation is deterministic, so every run sounds the same. Thread-safe.
/// </summary>
public static class SoundLibrary
{
    private static readonly Dictionary<string, Func<AudioClip>> Generators = new(StringComparer.Ordinal)
    {
        ["engine"] = EngineSound.Generate,
        ["wind"] = WindSound.Generate,
        ["gear"] = GearSound.Generate,
        ["checkpoint"] = ChimeSounds.Checkpoint,
        ["missed"] = ChimeSounds.Missed,
        ["landed"] = ChimeSounds.Landed,
        ["click"] = ClickSound.Generate,
        ["crash"] = ImpactSounds.Crash,
        ["splash"] = ImpactSounds.Splash,
    };

    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> Cache = new(StringComparer.Ordinal);

    /// <summary>Names of every clip this library can make.</summary>
    public static IReadOnlyCollection<string> Names => Generators.Keys;

    /// <summary>The clip called <paramref name="name"/>, generated once.</summary>
    /// <exception cref="KeyNotFoundException">No generator has this name (the message lists the known ones).</exception>
    public static AudioClip Get(string name) =>
        TryGet(name, out var clip)
            ? clip
            : throw new KeyNotFoundException($"No sound named '{name}'; known sounds: {string.Join(", ", Generators.Keys)}.");

    public static bool TryGet(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AudioClip? clip)
    {
        if (name is null || !Generators.TryGetValue(name, out var make))
        {
            clip = null;
            return false;
        }
        clip = Cache.GetOrAdd(name, _ => new Lazy<AudioClip>(make)).Value;
        return true;
    }

    /// <summary>A freshly generated copy, bypassing the cache (tests of determinism, the WAV export).</summary>
    public static AudioClip Generate(string name) =>
        Generators.TryGetValue(name, out var make) ? make() : throw new KeyNotFoundException($"No sound named '{name}'.");
}
