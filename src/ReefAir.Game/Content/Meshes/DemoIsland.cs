using System.Numerics;
using ReefAir.Engine.Rendering;

namespace ReefAir.Game.Content.Meshes;

/// <summary>The small demonstration island of the first scene (the real island has its own generator).</summary>
public static class DemoIsland
{
    /// <summary>A low island: a flat centre for the runway, gentle hills, a peak to the north-west, sand at the shore.</summary>
    public static Mesh Build()
    {
        var mesh = Primitives.Grid(360, 360, 72, 72);
        var v = mesh.Vertices;
        var colors = new Color[v.Length];
        for (var i = 0; i < v.Length; i++)
        {
            var p = v[i];
            var r = new Vector2(p.X / 170f, (p.Z - 30f) / 150f).Length();
            var shore = Math.Clamp((1f - r) * 6f, -1f, 1f);
            var hills = 2.2f * MathF.Sin(p.X * 0.045f) * MathF.Cos(p.Z * 0.038f) + 1.2f * MathF.Sin(p.X * 0.11f + p.Z * 0.07f);
            var flat = Math.Clamp((new Vector2(p.X, p.Z - 30f).Length() - 45f) / 40f, 0f, 1f);
            var peak = 55f * MathF.Exp(-Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(-95, 150)) / (2 * 38f * 38f));
            var h = shore < 1f ? shore * 2f - 0.8f : 0f;
            h += (hills * flat + peak) * Math.Clamp(shore, 0f, 1f);
            v[i] = p with { Y = h };
            colors[i] = h switch
            {
                _ when shore < 0.9f => new Color(0.93f, 0.85f, 0.6f),
                < 18f => Color.Lerp(new Color(0.42f, 0.72f, 0.3f), new Color(0.3f, 0.58f, 0.24f), h / 18f),
                < 38f => new Color(0.55f, 0.5f, 0.45f),
                _ => new Color(0.96f, 0.97f, 1f),
            };
        }
        mesh.Vertices = v;
        mesh.Colors = colors;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
