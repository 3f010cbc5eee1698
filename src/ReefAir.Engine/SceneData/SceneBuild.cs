using System.Text.Json;
using ReefAir.Engine.Time;

namespace ReefAir.Engine.SceneData;

/// <summary>
/// One load of one scene file: reads it and its includes, merges templates, creates the objects and
/// components, then sets the fields. Split by concern into partial files (files, definitions, objects).
/// </summary>
internal sealed partial class SceneBuild
{
    private readonly SceneFiles files;
    private readonly AssetRegistry? assets;
    private readonly Scene scene;
    private readonly SceneErrors errors = new();
    private readonly SceneValueReader reader;
    private readonly List<JsonDocument> documents = [];

    public SceneBuild(SceneFiles files, AssetRegistry? assets, Scene scene)
    {
        this.files = files;
        this.assets = assets;
        this.scene = scene;
        reader = new SceneValueReader(errors, assets, scene);
    }

    public IReadOnlyList<SceneDataError> Run(string relativePath)
    {
        try
        {
            ReadRootFile(relativePath);
            var definitions = ParseObjects();
            StageClock.Mark(scene.Host, "files");
            var lifecycle = scene.Host.Lifecycle;
            lifecycle.SuspendAwake();
            try
            {
                var created = CreateObjects(definitions);
                StartAssetsAhead();
                StageClock.Mark(scene.Host, "objects");
                SetFields();
                StageClock.Mark(scene.Host, "assets");
                if (errors.Count > 0)
                {
                    // Never leave a half-configured scene running: remove what this load made, before any Awake.
                    for (var i = created.Count - 1; i >= 0; i--) created[i].DestroyNow();
                }
                else
                {
                    ApplyLayerNames();
                }
            }
            finally
            {
                lifecycle.ResumeAwake();
            }
        }
        finally
        {
            // A request started ahead but never asked for (a field the load stopped before) is not kept.
            assets?.DropAhead();
            foreach (var d in documents) d.Dispose();
            documents.Clear();
        }
        return errors.Items;
    }
}
