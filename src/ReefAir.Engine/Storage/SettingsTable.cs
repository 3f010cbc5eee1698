namespace ReefAir.Engine.Storage;

/// <summary>The typed key-value table behind both stores. Not thread-safe: the stores lock around it.</summary>
internal sealed class SettingsTable
{
    private readonly Dictionary<string, SettingValue> values;

    public SettingsTable() => values = new Dictionary<string, SettingValue>(StringComparer.Ordinal);

    public SettingsTable(Dictionary<string, SettingValue> loaded) => values = loaded;

    public IReadOnlyDictionary<string, SettingValue> Values => values;

    public int GetInt(string key, int defaultValue) =>
        values.TryGetValue(key, out var v) && v.Kind == SettingKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        values.TryGetValue(key, out var v) && v.Kind == SettingKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue) =>
        values.TryGetValue(key, out var v) && v.Kind == SettingKind.Text ? v.Text! : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>True when the table changed (setting the value a key already holds is no change).</summary>
    public bool Set(string key, SettingValue value)
    {
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return false;
        values[key] = value;
        return true;
    }

    public bool Remove(string key) => values.Remove(key);

    public bool Clear()
    {
        if (values.Count == 0) return false;
        values.Clear();
        return true;
    }
}
