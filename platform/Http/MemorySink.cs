namespace HotSync.Platform.Http;

/// <summary>Keeps the body in memory.</summary>
internal sealed class MemorySink : IBodySink
{
    private MemoryStream _body = new();

    public void Begin(ResponseHead head)
    {
        // The caller has checked the announced length against the cap before this.
        if (head.ContentLength is > 0 and <= int.MaxValue)
        {
            _body = new MemoryStream((int)head.ContentLength.Value);
        }
    }

    public Task ConsumeAsync(byte[] chunk, int count, bool last)
    {
        _body.Write(chunk, 0, count);
        return Task.CompletedTask;
    }

    public (byte[] Bytes, string? Md5, string? Sha256) Complete()
    {
        var bytes = _body.Length == _body.Capacity ? _body.GetBuffer() : _body.ToArray();
        return (bytes, null, null);
    }

    public void Abort(bool discard) => _body = new MemoryStream();

    public void Dispose() => _body.Dispose();
}
