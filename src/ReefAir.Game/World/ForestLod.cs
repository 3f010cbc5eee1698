using ReefAir.Engine;
using ReefAir.Engine.Rendering;

namespace ReefAir.Game.World;

/// <summary>
/// Draws a wood cut into chunks (<see cref="Trees"/>) at the detail its distance calls for, with
/// <see cref="LODScript"/> doing every switch. At wake it builds, under its object:
/// <list type="bullet">
/// <item>"Chunks", one "Chunk X Z" per chunk: a "Detail" renderer (the trees as drawn near, casting shadows), a
/// "Far" renderer (the same trees with fewer triangles, no shadow) and a "Locator" at the chunk's centre,
/// switched by the chunk's own <see cref="LODScript"/> at <see cref="DistTransition"/>;</item>
/// <item>"Far", the far form of the whole wood in one mesh, which a <see cref="LODScript"/> on this object
/// shows instead of "Chunks" once every chunk's locator is beyond <see cref="DistTransition"/>: exactly when
/// every chunk would show its far form anyway, so the swap changes no pixel and saves the draw calls.</item>
/// </list>
/// Far renderers stop drawing beyond <see cref="DrawDistance"/>. The object itself is never switched, so a
/// collider on it (the wood's trunks and crowns) stays solid at any distance.
/// </summary>
public sealed class ForestLod : Component
{
    /// <summary>The chunks and their meshes; required.</summary>
    public ForestChunks? Trees;

    /// <summary>The material every chunk draws with; required.</summary>
    public Material? Material;

    /// <summary>Distance from the camera to a chunk's centre within which the chunk draws its detailed trees.</summary>
    public float DistTransition = 1400f;

    /// <summary>Distance from the camera to the nearest point of a far mesh's bounds beyond which it is not drawn.</summary>
    public float DrawDistance = float.PositiveInfinity;

    /// <summary>Whether the detailed trees cast shadows (the far ones never do).</summary>
    public bool CastShadows = true;

    /// <summary>Whether the debug view draws the switch spheres (one per chunk, so off by default).</summary>
    public bool EditorDisplaySpheres;

    protected override void Awake()
    {
        if (Trees is null || Material is null)
            throw new InvalidOperationException($"{Name}: a forest needs its Trees and a Material");
        var scene = GameObject.Scene;
        var whole = Renderer(scene.CreateObject("Far", Transform), Trees.Far, castShadows: false, DrawDistance);
        var group = scene.CreateObject("Chunks", Transform);
        var locators = new GameObject?[Trees.Chunks.Count];
        for (var i = 0; i < Trees.Chunks.Count; i++)
        {
            var c = Trees.Chunks[i];
            var holder = scene.CreateObject($"Chunk {c.X} {c.Z}", group.Transform);
            var locator = scene.CreateObject("Locator", holder.Transform);
            locator.Transform.LocalPosition = c.Centre;
            locators[i] = locator;
            var near = Renderer(scene.CreateObject("Detail", holder.Transform), c.Near, CastShadows, float.PositiveInfinity);
            var far = Renderer(scene.CreateObject("Far", holder.Transform), c.Far, castShadows: false, DrawDistance);
            Switch(holder, near, far, [locator]);
        }
        Switch(GameObject, group, whole, locators);
    }

    private GameObject Renderer(GameObject go, Mesh mesh, bool castShadows, float maxDrawDistance)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Material;
        r.CastShadows = castShadows;
        r.MaxDrawDistance = maxDrawDistance;
        return go;
    }

    private void Switch(GameObject on, GameObject near, GameObject far, GameObject?[] locators)
    {
        var lod = on.AddComponent<LODScript>();
        lod.ObjectHQ = near;
        lod.ObjectLQ = far;
        lod.Locators = locators;
        lod.DistTransition = DistTransition;
        lod.EditorDisplaySpheres = EditorDisplaySpheres;
    }
}
