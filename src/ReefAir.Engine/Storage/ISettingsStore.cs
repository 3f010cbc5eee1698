namespace ReefAir.Engine.Storage;

/// <summary>
/// The player's stored values: integers, floats and texts by key. A key holds one value of one type;
/// setting it with another type replaces the value, and reading it as another type gives the default.
/// Used from the main thread; implementations stay consistent if called from several threads.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue = 0f);

    void SetFloat(string key, float value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();
}
