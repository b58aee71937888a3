namespace HotSync.Platform.Http;

/// <summary>Keeps the body in memory, in a buffer of <see cref="BodyBuffers"/>; the buffer goes back when the transfer fails.</summary>
internal sealed class PooledMemorySink(BodyBuffers buffers) : IBodySink
{
    private byte[]? _buffer;
    private int _length;

    public void Begin(ResponseHead head) => _buffer = buffers.Rent();

    public Task ConsumeAsync(byte[] chunk, int count, bool last)
    {
        // The request's cap is at most the buffer's size, and the pump stops one byte past the cap.
        if (_length + count > _buffer!.Length)
        {
            throw new BodyTooLargeException(_buffer.Length, _length + count);
        }
        Buffer.BlockCopy(chunk, 0, _buffer, _length, count);
        _length += count;
        return Task.CompletedTask;
    }

    public (byte[] Bytes, string? Md5, string? Sha256) Complete()
    {
        var buffer = _buffer!;
        _buffer = null;
        return (buffer, null, null);
    }

    public void Abort(bool discard)
    {
        if (_buffer is { } buffer)
        {
            _buffer = null;
            buffers.Return(buffer);
        }
    }

    public void Dispose()
    {
    }
}
