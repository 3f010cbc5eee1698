using System.Text.Json;

namespace ReefAir.Engine.SceneData;

/// <summary>
/// Starts a scene's assets before there is a host to load the scene into: on a worker it makes an asset
/// registry, lets the caller register its generators, reads the scene file and its includes and starts
/// every asset they ask for whose generator may run on any thread (<see cref="AssetRegistry.StartAhead"/>).
/// The program opens its window meanwhile; the scene load then finds its terrain, forests, atlas and
/// sounds made or in the making. The files are only searched for asset requests here (templates and
/// all, without merging): a request this pass misses is made when the load asks for it, and a faulty file
/// is reported by the load, so the preload can only save time, never change what is loaded.
/// </summary>
public sealed class ScenePreload
{
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly Task<AssetRegistry> ready;

    private ScenePreload(Task<AssetRegistry> ready) => this.ready = ready;

    /// <summary>
    /// Starts the preload of scene <paramref name="sceneName"/>; <paramref name="registerGenerators"/> runs on
    /// the worker. The preload and the assets it starts (with the parallel loops inside them) share at most
    /// <paramref name="threads"/> threads, 0 for a quarter of the cores (at least 2, at most 4): the main thread
    /// is opening the window meanwhile, and with every core busy making assets the window took 150 ms longer
    /// to open than the assets took to make.
    /// </summary>
    public static ScenePreload Start(SceneFiles files, string sceneName, Action<AssetRegistry> registerGenerators, int threads = 0)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(registerGenerators);
        ArgumentOutOfRangeException.ThrowIfNegative(threads);
        if (threads == 0) threads = Math.Clamp(Environment.ProcessorCount / 4, 2, 4);
        var scheduler = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, threads).ConcurrentScheduler;
        return new ScenePreload(Task.Factory.StartNew(() =>
        {
            var assets = new AssetRegistry();
            registerGenerators(assets);
            if (SceneFiles.IsValidSceneName(sceneName)) StartFile(files, assets, SceneFiles.RelativePathOf(sceneName), "", []);
            return assets;
        }, CancellationToken.None, TaskCreationOptions.DenyChildAttach, scheduler));
    }

    /// <summary>
    /// The registry, once the files have been searched (the assets they started may still be in the making;
    /// asking the registry for one waits for it). From here on the registry belongs to the calling thread, as
    /// any registry belongs to the main thread. Rethrows what the generators' registration threw.
    /// </summary>
    public AssetRegistry TakeRegistry() => ready.GetAwaiter().GetResult();

    private static void StartFile(SceneFiles files, AssetRegistry assets, string relativePath, string baseFolder, HashSet<string> seen)
    {
        if (!files.TryResolve(relativePath, baseFolder, out var full, out var normalised) || !seen.Add(normalised)) return;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(full), Options);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return;
            if (root.TryGetProperty("include", out var includes) && includes.ValueKind == JsonValueKind.Array)
            {
                var folder = Path.GetDirectoryName(normalised) ?? "";
                foreach (var inc in includes.EnumerateArray())
                    if (inc.ValueKind == JsonValueKind.String) StartFile(files, assets, inc.GetString()!, folder, seen);
            }
            var display = files.DisplayName(normalised);
            var scratch = new SceneValueReader(new SceneErrors(), assets, scene: null);
            foreach (var key in (ReadOnlySpan<string>)["templates", "objects"])
                if (root.TryGetProperty(key, out var part)) assets.StartAheadWithin(part, scratch, display, JsonPaths.Property(JsonPaths.Root, key));
        }
    }
}
