using ReefAir.Engine.Messaging;

namespace ReefAir.Engine;

/// <summary>
/// A named node of the scene: a transform, a layer (0..31), an active flag and components.
/// Created through <see cref="Scene.CreateObject"/>; lives until destroyed or its scene unloads.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private int layer;

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene that owns this object (its root's scene).</summary>
    public Scene Scene { get; internal set; }

    public GameHost Host => Scene.Host;

    public bool IsDestroyed { get; private set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Collision and drawing layer, 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    /// <summary>
    /// Activates or deactivates the object. Takes effect at once: a search of active descendants right
    /// after this call sees the new state, and components that become active awake (and enable) here.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component built elsewhere (the scene loader sets its fields first).</summary>
    public Component AddComponent(Component component)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (component.GameObject is not null) throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.GameObject.Name}'.");
        component.GameObject = this;
        component.Callbacks = ComponentCallbackCache.For(component.GetType());
        components.Add(component);
        Host.Lifecycle.Attached(component);
        Host.Lifecycle.Refresh(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].Destroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].Destroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Components of type <typeparamref name="T"/> on this object and its descendants, depth first.
    /// Inactive descendants are skipped unless <paramref name="includeInactive"/>.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        Collect(this, results, includeInactive);

        static void Collect(GameObject go, List<T> results, bool includeInactive)
        {
            go.GetComponents(results);
            var children = go.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i].GameObject;
                if (includeInactive || child.activeSelf) Collect(child, results, includeInactive);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return Search(this, includeInactive);

        static T? Search(GameObject go, bool includeInactive)
        {
            var own = go.GetComponent<T>();
            if (own is not null) return own;
            // An index loop: a foreach over the read-only list boxes its enumerator, and FindFirst runs this
            // over the whole scene.
            var children = go.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i].GameObject;
                if (!includeInactive && !child.activeSelf) continue;
                var found = Search(child, includeInactive);
                if (found is not null) return found;
            }
            return null;
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The direct child named <paramref name="name"/> (or a path "A/B"), or null.</summary>
    public GameObject? FindChild(string name) => Transform.Find(name)?.GameObject;

    /// <summary>
    /// Delivers a named message at once to every component on this object that has a method of that
    /// name with no parameter; a missing receiver is no error. Objects inactive in the hierarchy receive
    /// nothing (their components may be disabled, they still receive while the object is active).
    /// </summary>
    public void SendMessage(string methodName) => MessageDispatcher.Send(this, methodName);

    /// <summary>As <see cref="SendMessage(string)"/>, to methods taking one argument of type <typeparamref name="T"/>
    /// (or a type it converts to by reference, such as object).</summary>
    public void SendMessage<T>(string methodName, T argument) => MessageDispatcher.Send(this, methodName, argument);

    /// <summary>Destroys the object, its components and its children at the end of the current frame.</summary>
    public void Destroy() => Host.DestroyLater(this);

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        for (var i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).GameObject.DestroyNow();
        for (var i = components.Count - 1; i >= 0; i--) Host.Lifecycle.Destroy(components[i]);
        Host.Sequences.StopAll(this);
        IsDestroyed = true;
        if (Transform.Parent is null) Scene.RemoveRoot(this);
        Transform.DetachFromParent();
    }

    internal void OnParentChanged(Scene oldScene)
    {
        var newScene = Transform.Parent?.GameObject.Scene ?? oldScene;
        if (Transform.Parent is null) newScene.AddRoot(this);
        else oldScene.RemoveRoot(this);
        SetSceneRecursive(newScene);
        RefreshHierarchy();
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.GameObject.SetSceneRecursive(scene);
    }

    private void RefreshHierarchy()
    {
        // Components of this object first, then children in order: the same order a scene loads in.
        for (var i = 0; i < components.Count; i++) Host.Lifecycle.Refresh(components[i]);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].GameObject.RefreshHierarchy();
    }

    public override string ToString() => Name;
}
