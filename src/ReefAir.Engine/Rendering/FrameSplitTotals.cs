namespace ReefAir.Engine.Rendering;

/// <summary>
/// The splits of frames a renderer measured (see <see cref="FrameSplit.Measured"/>), summed for their means: the
/// frame bench sums a pose's frames, the frame-time readout those of its last refresh. Adding allocates nothing.
/// </summary>
public sealed class FrameSplitTotals
{
    private TimeSpan shadowMap, show, world, ui, thread, threadWorld;

    /// <summary>Measured frames added since the last <see cref="Clear"/>.</summary>
    public int Frames { get; private set; }

    /// <summary>Adds a frame's split; one the renderer did not measure is left out.</summary>
    public void Add(in FrameSplit split)
    {
        if (!split.Measured) return;
        shadowMap += split.ShadowMap;
        show += split.Show;
        world += split.World;
        ui += split.Interface;
        Frames++;
        if (split.WorldThread is not { } t) return;
        thread += t;
        threadWorld += split.World;
    }

    /// <summary>The mean of each part over the frames added (all zero with none). Its <see cref="FrameSplit.WorldThread"/>
    /// is left empty: see <see cref="WorldBusy"/>.</summary>
    public FrameSplit Mean => Frames == 0
        ? default
        : new FrameSplit(shadowMap / Frames, show / Frames, world / Frames, null, ui / Frames);

    /// <summary>The share of the world's handing over the game's thread was on the processor, over the frames whose
    /// thread time is known; null when none is.</summary>
    public double? WorldBusy => threadWorld > TimeSpan.Zero ? thread / threadWorld : null;

    public void Clear()
    {
        shadowMap = show = world = ui = thread = threadWorld = TimeSpan.Zero;
        Frames = 0;
    }
}
