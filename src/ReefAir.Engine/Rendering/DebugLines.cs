using System.Numerics;

namespace ReefAir.Engine.Rendering;

public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);

/// <summary>
/// World-space lines drawn over the scene while <see cref="Visible"/> (F3 in the window). Producers either add
/// lines for the current frame with <see cref="Add"/> (cleared after each drawn frame) or register a source
/// that is asked for its lines only on frames when they are shown, so wire frames cost nothing while hidden.
/// </summary>
public sealed class DebugLines : Physics.IDebugLines
{
    private readonly List<DebugLine> lines = [];
    private readonly List<Action<DebugLines>> sources = [];

    public bool Visible { get; set; }

    public int Count => lines.Count;

    public DebugLine this[int index] => lines[index];

    public void Add(Vector3 from, Vector3 to, Color color) => lines.Add(new DebugLine(from, to, color));

    /// <summary>Twelve edges of a box given by its centre, half size and rotation.</summary>
    public void AddBox(Vector3 center, Vector3 extents, Quaternion rotation, Color color)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) != 0 ? extents.X : -extents.X, (i & 2) != 0 ? extents.Y : -extents.Y, (i & 4) != 0 ? extents.Z : -extents.Z);
            c[i] = center + Vector3.Transform(local, rotation);
        }
        for (var i = 0; i < 8; i++)
            for (var bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Add(c[i], c[i | bit], color);
    }

    /// <summary>A line from the physics' debug view (colour packed as 0xRRGGBBAA).</summary>
    public void Line(Vector3 from, Vector3 to, uint rgba) =>
        Add(from, to, Color.FromRgba32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba));

    public void AddSource(Action<DebugLines> source) => sources.Add(source);

    public void RemoveSource(Action<DebugLines> source) => sources.Remove(source);

    /// <summary>Asks every source for this frame's lines (the renderer calls it when the lines are visible).</summary>
    public void CollectFromSources()
    {
        for (var i = 0; i < sources.Count; i++) sources[i](this);
    }

    public void Clear() => lines.Clear();
}
