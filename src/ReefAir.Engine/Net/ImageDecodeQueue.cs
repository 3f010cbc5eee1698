namespace ReefAir.Engine.Net;

/// <summary>
/// Decodes downloaded images on at most <see cref="MaxConcurrent"/> pool threads at once. The decoder
/// cannot be stopped half-way, so a decode that outlives its request's time limit keeps its thread until it
/// ends; the bound keeps hostile images from piling such threads up, and requests waiting for a free slot
/// time out in the queue without ever being decoded. Nothing here runs on, or takes a lock shared with,
/// the main thread.
/// </summary>
internal sealed class ImageDecodeQueue
{
    public delegate bool DecodeFunc(byte[] data, out DecodedImage? image, out string error);

    private readonly SemaphoreSlim slots;
    private readonly DecodeFunc decode;

    /// <param name="maxConcurrent">Images decoded at the same time at most.</param>
    /// <param name="decode">The decoder; tests pass one they can hold up.</param>
    public ImageDecodeQueue(int maxConcurrent, DecodeFunc? decode = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxConcurrent);
        MaxConcurrent = maxConcurrent;
        slots = new SemaphoreSlim(maxConcurrent, maxConcurrent);
        this.decode = decode ?? ((byte[] d, out DecodedImage? i, out string e) => DecodedImage.TryDecode(d, out i, out e));
    }

    public int MaxConcurrent { get; }

    /// <summary>Decodes running right now (each holds one slot until its decoder returns).</summary>
    public int Running => MaxConcurrent - slots.CurrentCount;

    /// <summary>The image or the reason there is none; throws <see cref="OperationCanceledException"/> when
    /// <paramref name="token"/> ends the wait first (in the queue or while decoding).</summary>
    public async Task<(DecodedImage? Image, string? Error)> DecodeAsync(byte[] bytes, CancellationToken token)
    {
        await slots.WaitAsync(token).ConfigureAwait(false);
        var work = Task.Run(() =>
        {
            try
            {
                return decode(bytes, out var image, out var error) ? (image, null) : ((DecodedImage?)null, error);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                return (null, $"invalid image ({ex.GetType().Name})");
            }
            finally
            {
                slots.Release();
            }
        }, CancellationToken.None);
        return await work.WaitAsync(token).ConfigureAwait(false);
    }
}
