namespace ReefAir.Engine.SceneData;

internal sealed partial class SceneBuild
{
    /// <summary>
    /// Starts every asset the fields ask for whose generator may run on any thread, before the fields are
    /// set: the island's terrain chunks, forests, interface atlas and sounds are then made side by side on
    /// the thread pool while the fields are set in order, each waiting only for its own asset. What this
    /// pass cannot read (a faulty request) it leaves alone; setting the field reports it.
    /// </summary>
    private void StartAssetsAhead()
    {
        if (assets is null) return;
        var scratch = new SceneValueReader(new SceneErrors(), assets, scene);
        foreach (var (_, def) in pendingFields)
            foreach (var (_, value) in def.Fields) assets.StartAheadWithin(value.Value, scratch, value.File, value.Path);
    }
}
