namespace ReefAir.Engine.Storage;

/// <summary>A settings store that keeps its values in memory only (tests, and machines without a settings folder).</summary>
public sealed class MemorySettingsStore : TableSettingsStore;
