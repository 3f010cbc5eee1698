using System.Numerics;
using ReefAir.Engine.Rendering;

namespace ReefAir.Game.World;

/// <summary>A forest cut into square chunks, each drawn near or far on its own (see <see cref="ForestLod"/>).</summary>
/// <param name="Chunks">The chunks that hold trees.</param>
/// <param name="Far">The far form of every tree of the forest in one mesh, for when every chunk is far.</param>
public sealed record ForestChunks(IReadOnlyList<ForestChunk> Chunks, Mesh Far);

/// <summary>One chunk: its grid cell, its centre (at the mean height of its trees' feet), its tree count and both forms.</summary>
public sealed record ForestChunk(int X, int Z, Vector3 Centre, int Trees, Mesh Near, Mesh Far);
