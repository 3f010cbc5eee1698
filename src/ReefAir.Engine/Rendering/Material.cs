namespace ReefAir.Engine.Rendering;

/// <summary>How a surface is shaded. Shared by every renderer that refers to it.</summary>
public sealed class Material
{
    public Material() { }

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; } = "";

    /// <summary>Multiplied with the vertex colours and the texture.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Name of a texture in the host's <see cref="RenderRegistry.Textures"/>; null for none.</summary>
    public string? TextureName { get; set; }

    /// <summary>A texture given directly (a downloaded banner); takes precedence over <see cref="TextureName"/>.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Added after lighting; the saturated current ring glows with it.</summary>
    public Color Emissive { get; set; } = Color.Black;

    /// <summary>No light and no shadow: the colour as given (fog still applies).</summary>
    public bool Unlit { get; set; }

    /// <summary>Blended over what is behind it and drawn after the opaque surfaces, far to near.</summary>
    public bool Transparent { get; set; }

    /// <summary>Both sides drawn and lit (thin sheets such as sails and banners).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>One normal per face, computed when drawing: the faceted low-poly look. Off uses the mesh's normals.</summary>
    public bool FlatShading { get; set; } = true;

    /// <summary>Whether fog tints this surface (off for things that must stay readable far away).</summary>
    public bool Fog { get; set; } = true;

    /// <summary>
    /// When this surface draws among the opaque ones (lower first, submission order within one queue). Depth
    /// testing makes the order invisible, but not free: every pixel shaded and then covered is wasted, and on a
    /// software rasteriser the ground's and the sea's shading are the dearest pixels of the frame. So the
    /// ground draws after what stands on it and the sea after the ground that hides most of it.
    /// </summary>
    public DrawQueue Queue { get; set; }

    /// <summary>
    /// Shaded as open water: the sky reflected by a Fresnel term, the sun's glint, fine travelling ripples
    /// laid in the mesh's tangent frame (so the mesh should carry normals and tangents), and drawn a few
    /// depth steps behind the land it meets so that the shoreline never flickers.
    /// </summary>
    public bool Water { get; set; }

    /// <summary>Detail layers of world-space noise laid over the vertex colours, 0 (none) to 4: the terrain's
    /// quality levels, each one adding a layer (patches, tufts, dry and lush stretches, grain).</summary>
    public int DetailLayers { get; set; }

    /// <summary>With <see cref="DetailLayers"/>: the layers also tilt the normal, so lighting picks out their relief.</summary>
    public bool Bump { get; set; }

    /// <summary>
    /// The texture holds one colour per triangle of a regular grid and the mesh's UVs are grid coordinates
    /// (one unit per cell): cell (x, z)'s triangle with corners (0, 0), (0, 1), (1, 1) takes texel (2x, z), the
    /// other (2x + 1, z), unfiltered. Any mesh laid over the same grid, however coarse its triangles, shows the
    /// full grid's colours: the terrain's levels of detail keep their patchwork while their relief gets simpler.
    /// </summary>
    public bool GridFaceColors { get; set; }

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => Name;
}
