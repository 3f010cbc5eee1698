namespace ReefAir.Engine.Storage;

/// <summary>
/// The typed get/set/delete rules of a settings store over one <see cref="SettingsTable"/>, behind a lock.
/// A change that really changes the table calls <see cref="Changed"/> (still under the lock), where a
/// store that keeps a file writes it through.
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

    /// <summary>Called under the lock after the table changed.</summary>
    private protected virtual void Changed() { }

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
        Set(key, SettingValue.Of(value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (table.Remove(key)) Changed();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (table.Clear()) Changed();
        }
    }

    private void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (table.Set(key, value)) Changed();
        }
    }
}
