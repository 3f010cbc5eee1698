using System.Collections.Concurrent;

namespace ReefAir.Engine;

/// <summary>Work posted from other threads (finished downloads) to run on the main thread at the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    public bool IsEmpty => queue.IsEmpty;

    /// <summary>Runs what is queued now; work posted while running waits for the next call.</summary>
    internal void Drain()
    {
        var n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var a))
        {
            try
            {
                a();
            }
            catch (Exception ex)
            {
                Logging.Log.Write($"Exception in main-thread work: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }
}
