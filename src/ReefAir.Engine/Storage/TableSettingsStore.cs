namespace ReefAir.Engine.Storage;

/// <summary>
/// The typed get/set/delete rules of a settings store over one <see cref="SettingsTable"/>, behind a lock.
/// Every change goes through <see cref="Apply"/> (under the lock), where a store that keeps a file writes
/// it through. Keys and texts must be valid UTF-16: a lone surrogate cannot be stored as UTF-8 and would
/// come back as U+FFFD, so two keys could become one; such a key or text is refused with an
/// <see cref="ArgumentException"/> by every store alike.
/// </summary>
public abstract class TableSettingsStore : ISettingsStore
{
    private readonly Lock gate = new();
    private SettingsTable table = new();

    /// <summary>The table, for a store that fills it when it opens and writes it on a change.</summary>
    private protected SettingsTable Table
    {
        get => table;
        set => table = value;
    }

    /// <summary>Applies one change to the table; called under the lock. A store with a file overrides it to write the change through.</summary>
    private protected virtual void Apply(SettingChange change) => change.ApplyTo(table);

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return table.GetInt(key, defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return table.GetFloat(key, defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return table.GetString(key, defaultValue);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return table.HasKey(key);
    }

    public void SetInt(string key, int value) => Set(key, SettingValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, SettingValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        RequireValidText(value, nameof(value));
        Set(key, SettingValue.Of(value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) Apply(SettingChange.Delete(key));
    }

    public void DeleteAll()
    {
        lock (gate) Apply(SettingChange.DeleteAll());
    }

    private void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        RequireValidText(key, nameof(key));
        lock (gate) Apply(SettingChange.Set(key, value));
    }

    private static void RequireValidText(string text, string parameter)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            throw new ArgumentException($"Settings keys and texts must be valid Unicode; this one holds a lone surrogate U+{(int)c:X4} at index {i}.", parameter);
        }
    }
}
