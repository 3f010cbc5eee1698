/*
 * Turns the merged definitions into live scene objects in two passes. CreateObjects builds the
 * whole tree with poses, layers and attached components, and queues each component with its
 * definition in pendingFields. SetFields then works through that queue, so a field can refer to an
 * object created later than its own. StartAssetsAhead reads the same queue, so it belongs between
 * the two passes.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace ReefAir.Engine.SceneData;

internal sealed partial class SceneBuild
{
    /// <summary>
    /// Filled in creation order: an object's own components first, then those of its children,
    /// depth first.
    /// </summary>
    private readonly List<(Component Component, ComponentDefinition Definition)> pendingFields = [];

    /// <summary>Creates every object with its pose, layer, active flag and (not yet configured) components; returns the roots made.</summary>
    private List<GameObject> CreateObjects(List<ObjectDefinition> definitions)
    {
        var roots = new List<GameObject>(definitions.Count);
        foreach (var d in definitions) roots.Add(Create(d, null));
        return roots;
    }

    private GameObject Create(ObjectDefinition def, Transform? parent)
    {
        var name = def.NameText;
        // A nameless object is still created, so faults in its components and children are
        // reported in the same run.
        if (name is null) errors.Add(def.Origin.File, def.Origin.Path, "an object needs a \"name\"");
        var go = scene.CreateObject(name ?? "(unnamed)", parent);

        // Deactivate before anything is attached, so an inactive object's components wait for activation.
        if (def.Active is { } active)
        {
            if (active.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) go.SetActive(active.Value.GetBoolean());
            else errors.Add(active.File, active.Path, $"expected true or false, found {SceneValueReader.KindOf(active.Value)}");
        }
        if (def.Layer is { } layer) SetLayer(go, layer);
        // When a value cannot be read, the transform keeps what it had.
        if (def.Position is { } pos && reader.TryRead(pos.Value, typeof(Vector3), pos.File, pos.Path, out var p)) go.Transform.LocalPosition = (Vector3)p!;
        if (def.Rotation is { } rot && reader.TryRead(rot.Value, typeof(Quaternion), rot.File, rot.Path, out var r)) go.Transform.LocalRotation = (Quaternion)r!;
        if (def.Scale is { } scale)
        {
            // A single number scales uniformly: 2 becomes (2, 2, 2).
            if (scale.Value.ValueKind == JsonValueKind.Number)
            {
                if (reader.TryRead(scale.Value, typeof(float), scale.File, scale.Path, out var s)) go.Transform.LocalScale = new Vector3((float)s!);
            }
            else if (reader.TryRead(scale.Value, typeof(Vector3), scale.File, scale.Path, out var s3))
            {
                go.Transform.LocalScale = (Vector3)s3!;
            }
        }

        // A component that cannot be made is skipped, and the rest of the object is still built.
        // Components are attached here before any of their fields are set.
        foreach (var c in def.Components)
            if (Instantiate(c) is { } component)
            {
                go.AddComponent(component);
                pendingFields.Add((component, c));
            }
        foreach (var child in def.Children) Create(child, go.Transform);
        return go;
    }

    /// <summary>
    /// Accepts a layer name or a whole number from 0 to 31; after an error the object keeps its
    /// current layer. Numbers such as 40 or 2.5 are quoted in the message as written.
    /// </summary>
    private void SetLayer(GameObject go, Located at)
    {
        var e = at.Value;
        if (e.ValueKind == JsonValueKind.String)
        {
            var index = LayerOf(e.GetString()!);
            if (index < 0) errors.Add(at.File, at.Path, $"no layer named '{e.GetString()}' (name it under \"layers\")");
            else go.Layer = index;
            return;
        }
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) && n is >= 0 and < 32)
        {
            go.Layer = n;
            return;
        }
        errors.Add(at.File, at.Path, $"a layer is a name or a number from 0 to 31, found {(e.ValueKind == JsonValueKind.Number ? e.GetRawText() : SceneValueReader.KindOf(e))}");
    }

    private Component? Instantiate(ComponentDefinition def)
    {
        var at = def.TypeAt;
        if (!ComponentTypes.TryFind(def.Type, out var type, out var problem))
        {
            errors.Add(at.File, at.Path, problem!);
            return null;
        }
        // Non-public constructors count too, so a component need not expose one.
        var ctor = type!.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null)
        {
            errors.Add(at.File, at.Path, $"{type.Name} has no constructor without parameters");
            return null;
        }
        try
        {
            return (Component)ctor.Invoke(null);
        }
        catch (TargetInvocationException ex)
        {
            // Invoke wraps whatever the constructor throws, so the inner exception carries the
            // useful message.
            errors.Add(at.File, at.Path, $"creating {type.Name} failed: {ex.InnerException?.Message ?? ex.Message}");
            return null;
        }
    }

    /// <summary>Sets every component's fields now that every object and component exists, so references can find them.</summary>
    private void SetFields()
    {
        foreach (var (component, def) in pendingFields)
        {
            // Owner must be switched before each component's fields are read, as it tells the
            // reader whose fields these are.
            reader.Owner = component.GameObject;
            foreach (var (name, value) in def.Fields) reader.SetMember(component, name, value.Value, value.File, value.Path);
            // Runs after the last field, when the component has all its values from the file.
            reader.FitsTogether(component, def.TypeAt.File, def.TypeAt.Path);
        }
        reader.Owner = null;
        pendingFields.Clear();
    }
}
