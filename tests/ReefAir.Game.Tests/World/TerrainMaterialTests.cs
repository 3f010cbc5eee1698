/*
 * Checks how terrain material names are built, and that the library of a host prepared by
 * GameSetup holds a material under each such name, from level 0 to the highest.
 */
using ReefAir.Engine;
using ReefAir.Game.Content;
using ReefAir.Game.Ui;

namespace ReefAir.Game.Tests.World;

public class TerrainMaterialTests
{
    [Theory]
    [InlineData("Terrain", 3, true, "Terrain_3_Bump")]
    [InlineData("Terrain", 2, false, "Terrain_2_Diffuse")]
    [InlineData("Terrain", 0, false, "Terrain_0_Diffuse")]
    [InlineData("Cliffs", 4, true, "Cliffs_4_Bump")]
    public void Material_names_are_the_base_name_the_level_and_the_suffix(string name, int level, bool bump, string expected) =>
        Assert.Equal(expected, TerrainQualityData.MaterialName(name, level, bump));

    [Fact]
    public void Every_quality_level_has_a_diffuse_and_a_bumped_material_with_one_more_layer_each()
    {
        using var host = new GameHost();
        GameSetup.Prepare(host, GameScenes.AssetsRoot);
        var library = host.Rendering.Materials;
        for (var level = 0; level <= TerrainMaterials.HighestLevel; level++)
        {
            foreach (var bump in new[] { false, true })
            {
                var m = library.Load(TerrainQualityData.MaterialName(TerrainMaterials.BaseName, level, bump));
                Assert.NotNull(m);
                // The level doubles as the number of detail layers, so level 0 has none.
                Assert.Equal(level, m.DetailLayers);
                Assert.Equal(bump, m.Bump);
            }
        }
        // A name beyond the top level loads as null, not as a substitute, so HighestLevel has to
        // stay below 5 for both this check and the loop to hold.
        Assert.Null(library.Load("Terrain_5_Bump"));
    }
}
