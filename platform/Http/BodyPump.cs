using System.Buffers;

namespace HotSync.Platform.Http;

/// <summary>
/// Moves a body from a stream into a sink within a byte cap and an idle-read time-out. When the
/// sink is slow (hashing and writing a file), the next read runs while the previous chunk is
/// consumed, so a download costs about the longer of the two rather than their sum.
/// </summary>
internal static class BodyPump
{
    private const int ChunkSize = 256 * 1024;

    /// <summary>Copies the body; returns the number of bytes read. Never reads more than <paramref name="cap"/> + 1 bytes.</summary>
    public static async Task<long> CopyAsync(Stream body, IBodySink sink, long cap, HttpSettings settings, CancellationToken overall)
    {
        var idleTimeout = settings.IdleReadTimeout;
        var current = ArrayPool<byte>.Shared.Rent(ChunkSize);
        var spare = ArrayPool<byte>.Shared.Rent(ChunkSize);
        var pending = Task.CompletedTask;
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(overall);
        long total = 0;
        try
        {
            while (true)
            {
                // One byte past the cap is enough to tell that the body is too large.
                var want = (int)Math.Min(current.Length, cap - total + 1);
                idle.CancelAfter(idleTimeout);
                int read;
                try
                {
                    read = await body.ReadAsync(current.AsMemory(0, want), idle.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (idle.IsCancellationRequested && !overall.IsCancellationRequested)
                {
                    throw new RequestFailedException(RequestResult.ConnectionError,
                        $"No data received for {idleTimeout.TotalSeconds:0.###} s; the transfer stalled after {total} bytes.", total);
                }
                catch (OperationCanceledException) when (overall.IsCancellationRequested)
                {
                    throw new RequestFailedException(RequestResult.ConnectionError,
                        $"The transfer did not finish within {settings.OverallTimeout.TotalSeconds:0.###} s; {total} bytes had arrived.", total);
                }
                idle.CancelAfter(Timeout.InfiniteTimeSpan);
                await pending.ConfigureAwait(false);
                if (read == 0)
                {
                    return total;
                }
                total += read;
                if (total > cap)
                {
                    throw new RequestFailedException(RequestResult.DataProcessingError,
                        $"The response is larger than the limit of {cap} bytes.", total);
                }
                var chunk = current;
                if (sink.ConsumesInParallel)
                {
                    pending = Task.Run(() => sink.Consume(chunk.AsSpan(0, read)), CancellationToken.None);
                    (current, spare) = (spare, current);
                }
                else
                {
                    sink.Consume(chunk.AsSpan(0, read));
                }
            }
        }
        finally
        {
            // A chunk may still be in the sink when a read failed; let it finish before the buffers go back.
            try
            {
                await pending.ConfigureAwait(false);
            }
            catch (RequestFailedException)
            {
                // The read's failure is the one reported.
            }
            ArrayPool<byte>.Shared.Return(current);
            ArrayPool<byte>.Shared.Return(spare);
        }
    }
}
