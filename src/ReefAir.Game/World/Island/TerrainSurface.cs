namespace ReefAir.Game.World.Island;

/// <summary>What covers the ground at a point: picks the terrain colour and where trees may grow.</summary>
public enum TerrainSurface
{
    /// <summary>Below sea level.</summary>
    Seabed,
    Sand,
    Grass,
    Forest,
    Rock,
    Snow,
}
