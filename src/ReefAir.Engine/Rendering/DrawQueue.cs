namespace ReefAir.Engine.Rendering;

/// <summary>The order in which opaque surfaces draw: see <see cref="Material.Queue"/>.</summary>
public enum DrawQueue
{
    /// <summary>Everything that stands in the world: buildings, trees, the aircraft.</summary>
    Geometry,

    /// <summary>The ground under them, so the pixels they cover are never shaded as ground.</summary>
    Ground,

    /// <summary>The sea, last: the land hides most of it from any height.</summary>
    Water,
}
