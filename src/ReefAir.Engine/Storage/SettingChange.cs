namespace ReefAir.Engine.Storage;

internal enum SettingChangeKind
{
    Set,
    Delete,
    DeleteAll,
}

/// <summary>One change a setter asks for, kept so that it can be applied again to a table freshly read from disk.</summary>
internal readonly record struct SettingChange(SettingChangeKind Kind, string Key, SettingValue Value)
{
    public static SettingChange Set(string key, SettingValue value) => new(SettingChangeKind.Set, key, value);

    public static SettingChange Delete(string key) => new(SettingChangeKind.Delete, key, default);

    public static SettingChange DeleteAll() => new(SettingChangeKind.DeleteAll, "", default);

    /// <summary>True when the table changed.</summary>
    public bool ApplyTo(SettingsTable table) => Kind switch
    {
        SettingChangeKind.Set => table.Set(Key, Value),
        SettingChangeKind.Delete => table.Remove(Key),
        _ => table.Clear(),
    };

    /// <summary>True when applying the change would leave <paramref name="table"/> as it is.</summary>
    public bool IsNoChangeTo(SettingsTable table) => Kind switch
    {
        SettingChangeKind.Set => table.Values.TryGetValue(Key, out var v) && v.Equals(Value),
        SettingChangeKind.Delete => !table.HasKey(Key),
        _ => table.Values.Count == 0,
    };
}
