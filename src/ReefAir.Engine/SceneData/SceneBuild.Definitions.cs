/*
 * Merges the raw JSON objects and templates gathered from the scene files into ObjectDefinition
 * trees. ParseObjects hands each root element to Parse, which builds the template's definition
 * first and then has Overlay lay the element's own keys over it. MergeComponents and MergeChildren
 * do the same for nested parts, with children going back through Parse or Overlay. Faults go to
 * errors and drop only the element concerned, so one run can report several. The templates and
 * rootObjects collections must be filled before ParseObjects runs, because templates are looked up
 * by name here.
 */
using System.Text.Json;

namespace ReefAir.Engine.SceneData;

internal sealed partial class SceneBuild
{
    private const string ObjectKeys = "name, template, layer, active, position, rotation, scale, components, children";

    private List<ObjectDefinition> ParseObjects()
    {
        var list = new List<ObjectDefinition>(rootObjects.Count);
        // Each root object starts with an empty template chain. A null result has already been
        // reported, so it is just left out.
        foreach (var o in rootObjects)
            if (Parse(o, []) is { } def) list.Add(def);
        return list;
    }

    /// <summary>
    /// An object definition: its template's (recursively), with this element's keys laid over it. Scalars
    /// replace; components merge with the template's component of the same type (fields replace, in order),
    /// otherwise they are added; children merge with the template's child of the same name, otherwise they are added.
    /// </summary>
    private ObjectDefinition? Parse(Located at, List<string> templateChain)
    {
        var e = at.Value;
        if (e.ValueKind != JsonValueKind.Object)
        {
            errors.Add(at.File, at.Path, $"expected an object, found {SceneValueReader.KindOf(e)}");
            return null;
        }
        ObjectDefinition def;
        if (e.TryGetProperty("template", out var t))
        {
            var tPath = JsonPaths.Property(at.Path, "template");
            if (t.ValueKind != JsonValueKind.String)
            {
                errors.Add(at.File, tPath, $"expected a template name, found {SceneValueReader.KindOf(t)}");
                return null;
            }
            var name = t.GetString()!;
            if (!templates.TryGetValue(name, out var template))
            {
                var known = templates.Count == 0 ? "none is defined" : "known: " + string.Join(", ", templates.Keys.Order(StringComparer.Ordinal));
                errors.Add(at.File, tPath, $"no template '{name}' ({known})");
                return null;
            }
            // The chain holds the templates being expanded around this element. If A is based on B
            // and B on A, an object using A reaches this test with the chain [A, B] and the name
            // A, and the error reads "A -> B -> A". Without the test the recursion would not end.
            if (templateChain.Contains(name))
            {
                errors.Add(at.File, tPath, $"template cycle: {string.Join(" -> ", templateChain)} -> {name}");
                return null;
            }
            templateChain.Add(name);
            // The template's JSON is parsed anew for every use, so each use owns its definition
            // and Overlay can change it without touching other uses. The name stays on the chain
            // only during this call, which lets siblings use the same template.
            var based = Parse(template, templateChain);
            templateChain.RemoveAt(templateChain.Count - 1);
            if (based is null) return null;
            def = based;
            // Errors about the object as a whole, such as a missing name, then point at the use;
            // values inherited from the template keep their own locations.
            def.Origin = at;
        }
        else
        {
            def = new ObjectDefinition(at);
        }
        Overlay(def, at, templateChain);
        return def;
    }

    /// <summary>
    /// Lays the keys of one element over a definition, in file order. Only the name is checked
    /// here; the other scalars are stored as raw JSON and checked when the object is created. A
    /// refused name leaves the template's name in place.
    /// </summary>
    private void Overlay(ObjectDefinition def, Located at, List<string> templateChain)
    {
        foreach (var p in at.Value.EnumerateObject())
        {
            var v = new Located(p.Value, at.File, JsonPaths.Property(at.Path, p.Name));
            switch (p.Name)
            {
                // Parse has already expanded this key; the case only keeps it from being reported
                // as unknown.
                case "template": break;
                case "name":
                    if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.Length > 0) def.Name = v;
                    else errors.Add(v.File, v.Path, $"an object name is a non-empty string, found {SceneValueReader.KindOf(p.Value)}");
                    break;
                case "layer": def.Layer = v; break;
                case "active": def.Active = v; break;
                case "position": def.Position = v; break;
                case "rotation": def.Rotation = v; break;
                case "scale": def.Scale = v; break;
                case "components": MergeComponents(def, v); break;
                case "children": MergeChildren(def, v, templateChain); break;
                default:
                    errors.Add(v.File, v.Path, $"unknown key '{p.Name}' on an object (known: {ObjectKeys})");
                    break;
            }
        }
    }

    private void MergeComponents(ObjectDefinition def, Located at)
    {
        if (at.Value.ValueKind != JsonValueKind.Array)
        {
            errors.Add(at.File, at.Path, $"expected an array of components, found {SceneValueReader.KindOf(at.Value)}");
            return;
        }
        // Only components present before this array is read can be matched. If the template has
        // one Light and the override lists two, the first merges into the template's and the
        // second becomes a new component.
        var fromTemplate = def.Components.Count;
        var matched = new bool[fromTemplate];
        var i = 0;
        foreach (var c in at.Value.EnumerateArray())
        {
            var cPath = JsonPaths.Index(at.Path, i++);
            if (c.ValueKind != JsonValueKind.Object)
            {
                errors.Add(at.File, cPath, $"expected a component object, found {SceneValueReader.KindOf(c)}");
                continue;
            }
            if (!c.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
            {
                errors.Add(at.File, cPath, "a component needs a \"type\" (its class name)");
                continue;
            }
            var typeName = type.GetString()!;
            ComponentDefinition? target = null;
            // The n-th component of a type in an override is the n-th of that type in the template.
            for (var k = 0; k < fromTemplate; k++)
            {
                if (matched[k] || def.Components[k].Type != typeName) continue;
                matched[k] = true;
                target = def.Components[k];
                break;
            }
            if (target is null)
            {
                target = new ComponentDefinition(typeName, new Located(type, at.File, JsonPaths.Property(cPath, "type")));
                def.Components.Add(target);
            }
            // The "type" key picks the class and is not a field. Each field keeps the file and
            // path it was written at, so one merged component can hold values from several files.
            foreach (var f in c.EnumerateObject())
                if (f.Name != "type") target.SetField(f.Name, new Located(f.Value, at.File, JsonPaths.Property(cPath, f.Name)));
        }
    }

    private void MergeChildren(ObjectDefinition def, Located at, List<string> templateChain)
    {
        if (at.Value.ValueKind != JsonValueKind.Array)
        {
            errors.Add(at.File, at.Path, $"expected an array of child objects, found {SceneValueReader.KindOf(at.Value)}");
            return;
        }
        // As with components, only children present before this array can match. A matched child
        // is not marked as taken, so two entries with the same name both act on the same template
        // child, in order.
        var fromTemplate = def.Children.Count;
        var i = 0;
        foreach (var c in at.Value.EnumerateArray())
        {
            var child = new Located(c, at.File, JsonPaths.Index(at.Path, i++));
            var index = -1;
            if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
            {
                var name = n.GetString();
                for (var k = 0; k < fromTemplate; k++)
                    if (def.Children[k].NameText == name) { index = k; break; }
            }
            // An entry without its own template edits the inherited child in place: {"name":
            // "Lamp", "active": false} switches Lamp off and keeps its components and children.
            // With a template key, or with no match, the entry is parsed as an object of its own.
            if (index >= 0 && !c.TryGetProperty("template", out _))
            {
                Overlay(def.Children[index], child, templateChain);
                continue;
            }
            var parsed = Parse(child, templateChain);
            // When parsing fails, an inherited child of that name stays as it was.
            if (parsed is null) continue;
            // A child with its own template replaces the template's child of that name.
            if (index >= 0) def.Children[index] = parsed;
            else def.Children.Add(parsed);
        }
    }
}
