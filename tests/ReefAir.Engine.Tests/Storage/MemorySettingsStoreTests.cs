/*
 * Runs the shared store contract on the memory store; Reopen returns the same instance.
 */
using ReefAir.Engine.Storage;

namespace ReefAir.Engine.Tests.Storage;

public sealed class MemorySettingsStoreTests : SettingsStoreContract
{
    protected override ISettingsStore Create() => new MemorySettingsStore();

    protected override ISettingsStore Reopen(ISettingsStore store) => store;
}
