using ReefAir.Engine;

namespace ReefAir.Game.Ui;

/// <summary>
/// One terrain object whose material follows the quality options: the material is loaded by the name
/// <see cref="Name"/> + "_" + level + "_" + <see cref="BumpSuffix"/> or <see cref="DiffuseSuffix"/>
/// ("Terrain_3_Bump") and given to <see cref="TerrainHQ"/> and, when set, to <see cref="TerrainLQ"/>.
/// A value record: copied when passed.
/// </summary>
public record struct TerrainQualityData
{
    public const string BumpSuffix = "Bump";
    public const string DiffuseSuffix = "Diffuse";

    public string Name;
    public GameObject? TerrainHQ;
    public GameObject? TerrainLQ;

    /// <summary>The material name for <paramref name="level"/>, bumped or not.</summary>
    public static string MaterialName(string name, int level, bool bump) =>
        string.Concat(name, "_", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "_", bump ? BumpSuffix : DiffuseSuffix);
}
