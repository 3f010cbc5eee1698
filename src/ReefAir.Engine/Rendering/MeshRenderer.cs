namespace ReefAir.Engine.Rendering;

/// <summary>Draws <see cref="Mesh"/> with <see cref="Material"/> at this object's world pose while enabled and active.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>The shared material: changing its values changes every renderer that uses it.</summary>
    public Material? Material { get; set; }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>
    /// Farthest the viewing camera may be from the nearest point of the mesh's bounds for it to be drawn (and
    /// to cast a shadow), in world units; infinite by default. Meant for scenery that the fog has already
    /// hidden at that distance, so dropping it changes no pixel but saves its geometry.
    /// </summary>
    public float MaxDrawDistance { get; set; } = float.PositiveInfinity;

    protected internal override void OnEnable() => Host.Rendering.Add(this);

    protected internal override void OnDisable() => Host.Rendering.Remove(this);
}
