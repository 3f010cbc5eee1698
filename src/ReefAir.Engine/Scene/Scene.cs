namespace ReefAir.Engine;

/// <summary>A set of root objects loaded together; the host keeps one loaded scene plus the kept-across-loads one.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];

    internal Scene(GameHost host, string name, int buildIndex)
    {
        Host = host;
        Name = name;
        BuildIndex = buildIndex;
    }

    public GameHost Host { get; }

    public string Name { get; }

    /// <summary>Index in the host's scene list, −1 for scenes built in code.</summary>
    public int BuildIndex { get; }

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>True when its scene file had faults (logged) or its builder threw: the scene is empty or
    /// partial, and a run that asked for it should stop rather than go on in an empty world.</summary>
    public bool LoadFailed { get; internal set; }

    /// <summary>Ambient light, fog and sky of this scene.</summary>
    public Rendering.RenderSettings RenderSettings { get; set; } = new();

    /// <summary>Creates an active object, as a root or under <paramref name="parent"/> (local pose identity).</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        if (parent is null) roots.Add(go);
        else go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    /// <summary>The first object with this name, searched depth first through active and inactive objects.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in roots)
        {
            var hit = Search(r, name);
            if (hit is not null) return hit;
        }
        return null;

        static GameObject? Search(GameObject go, string name)
        {
            if (go.Name == name) return go;
            foreach (var c in go.Transform.Children)
            {
                var hit = Search(c.GameObject, name);
                if (hit is not null) return hit;
            }
            return null;
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on an active object, depth first.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var r in roots)
        {
            if (!r.ActiveSelf) continue;
            var c = r.GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var r in roots) r.GetComponentsInChildren(results, includeInactive);
    }

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal void DestroyAll()
    {
        for (var i = roots.Count - 1; i >= 0; i--)
            if (i < roots.Count) roots[i].DestroyNow();
        roots.Clear();
    }
}
