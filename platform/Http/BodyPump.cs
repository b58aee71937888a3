using System.Buffers;

namespace HotSync.Platform.Http;

/// <summary>
/// Moves a body from a stream into a sink within a byte cap, an idle-read time-out and the overall
/// time-out. Reads fill a large chunk before it is handed over; while the sink consumes one chunk
/// (hashing and writing a file), the next one is read, so a download costs about the slowest of
/// those steps rather than their sum.
/// </summary>
internal static class BodyPump
{
    private const int ChunkSize = 512 * 1024;

    /// <summary>
    /// Copies the body; returns the number of bytes read. Never reads more than <paramref name="cap"/> + 1 bytes.
    /// <paramref name="idle"/>, linked to <paramref name="overall"/> and not armed, times each read.
    /// </summary>
    public static async Task<long> CopyAsync(Stream body, IBodySink sink, long cap, HttpSettings settings,
        CancellationTokenSource idle, CancellationToken overall)
    {
        var current = ArrayPool<byte>.Shared.Rent(ChunkSize);
        var spare = ArrayPool<byte>.Shared.Rent(ChunkSize);
        var pending = Task.CompletedTask;
        long received = 0;
        try
        {
            while (true)
            {
                var filled = 0;
                var ended = false;
                while (filled < current.Length)
                {
                    // One byte past the cap is enough to tell that the body is too large.
                    var want = (int)Math.Min(current.Length - filled, cap - received + 1);
                    var read = await ReadAsync(body, current.AsMemory(filled, want), idle, received, settings, overall).ConfigureAwait(false);
                    if (read == 0)
                    {
                        ended = true;
                        break;
                    }
                    filled += read;
                    received += read;
                    if (received > cap)
                    {
                        throw new BodyTooLargeException(cap, received);
                    }
                }
                await pending.ConfigureAwait(false);
                pending = filled == 0 ? Task.CompletedTask : sink.ConsumeAsync(current, filled, ended);
                (current, spare) = (spare, current);
                if (ended)
                {
                    await pending.ConfigureAwait(false);
                    return received;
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

    private static async ValueTask<int> ReadAsync(Stream body, Memory<byte> into, CancellationTokenSource idle, long received,
        HttpSettings settings, CancellationToken overall)
    {
        idle.CancelAfter(settings.IdleReadTimeout);
        try
        {
            var read = await body.ReadAsync(into, idle.Token).ConfigureAwait(false);
            idle.CancelAfter(Timeout.InfiniteTimeSpan);
            return read;
        }
        catch (OperationCanceledException) when (overall.IsCancellationRequested)
        {
            throw new RequestFailedException(RequestResult.ConnectionError,
                $"The transfer did not finish within {settings.OverallTimeout.TotalSeconds:0.###} s; {received} bytes had arrived.", received);
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested)
        {
            throw new RequestFailedException(RequestResult.ConnectionError,
                $"No data received for {settings.IdleReadTimeout.TotalSeconds:0.###} s; the transfer stalled after {received} bytes.", received);
        }
    }
}
