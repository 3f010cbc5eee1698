using ReefAir.Engine.Rendering;
using ReefAir.Game.Ui;

namespace ReefAir.Game.Content;

/// <summary>
/// The terrain's quality materials, loaded by name when the options change: "Terrain_0_Diffuse" to
/// "Terrain_4_Bump". Level 0 is the plain flat-shaded colours of the island's surface map; each level above lays one more
/// layer of detail over them, and the Bump variants light that detail's relief as well.
/// </summary>
public static class TerrainMaterials
{
    public const string BaseName = "Terrain";

    /// <summary>The name the island's surface colours go by among the host's textures (see <see cref="World.Island.TerrainLevels"/>).</summary>
    public const string SurfaceTextureName = "Island surface";

    /// <summary>The highest quality level.</summary>
    public const int HighestLevel = 4;

    public static Material Create(int level, bool bump) => new(TerrainQualityData.MaterialName(BaseName, level, bump), Color.White)
    {
        DetailLayers = Math.Clamp(level, 0, HighestLevel),
        Bump = bump,
        FlatShading = true,
        TextureName = SurfaceTextureName,
        GridFaceColors = true,
        Queue = DrawQueue.Ground,
    };

    /// <summary>Adds every level in both variants to <paramref name="library"/>.</summary>
    public static void AddTo(MaterialLibrary library)
    {
        for (var level = 0; level <= HighestLevel; level++)
        {
            library.Add(Create(level, bump: false));
            library.Add(Create(level, bump: true));
        }
    }
}
