namespace ReefAir.Engine.Rendering;

/// <summary>
/// Materials by name, filled by the game (and the scene data) and looked up at run time, as the terrain
/// quality options do ("Terrain_3_Bump"). Names are case-sensitive.
/// </summary>
public sealed class MaterialLibrary
{
    private readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);

    public int Count => materials.Count;

    public IEnumerable<string> Names => materials.Keys;

    /// <summary>Adds or replaces the material under its own name.</summary>
    public Material Add(Material material)
    {
        ArgumentException.ThrowIfNullOrEmpty(material.Name);
        materials[material.Name] = material;
        return material;
    }

    /// <summary>The material of that name, or null when there is none.</summary>
    public Material? Load(string name) => materials.GetValueOrDefault(name);

    public bool TryGet(string name, out Material material)
    {
        if (materials.TryGetValue(name, out var m))
        {
            material = m;
            return true;
        }
        material = null!;
        return false;
    }

    public bool Remove(string name) => materials.Remove(name);
}
