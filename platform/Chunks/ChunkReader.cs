namespace HotSync.Platform.Chunks;

/// <summary>
/// Cuts a stream into content-defined chunks one after another, reading it once through a buffer of
/// twice the largest chunk: memory stays the same whatever the file's size.
/// </summary>
internal sealed class ChunkReader(Stream input, ChunkingParameters parameters)
{
    private readonly byte[] _buffer = new byte[2 * parameters.Max];
    private int _start;
    private int _filled;
    private bool _ended;

    /// <summary>Where the last chunk returned starts in the stream.</summary>
    public long Offset { get; private set; }

    private long _next;

    /// <summary>
    /// The next chunk, valid until the next call, or false at the end of the stream.
    /// </summary>
    public bool TryNext(out ReadOnlyMemory<byte> chunk)
    {
        if (_filled - _start < parameters.Max && !_ended)
        {
            Refill();
        }
        if (_filled == _start)
        {
            chunk = default;
            return false;
        }
        var length = ContentChunker.FindCut(_buffer.AsSpan(_start, _filled - _start), parameters);
        chunk = _buffer.AsMemory(_start, length);
        Offset = _next;
        _next += length;
        _start += length;
        return true;
    }

    private void Refill()
    {
        var remaining = _filled - _start;
        Buffer.BlockCopy(_buffer, _start, _buffer, 0, remaining);
        _start = 0;
        _filled = remaining;
        while (_filled < _buffer.Length)
        {
            var read = input.Read(_buffer, _filled, _buffer.Length - _filled);
            if (read == 0)
            {
                _ended = true;
                break;
            }
            _filled += read;
        }
    }
}
