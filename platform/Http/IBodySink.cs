namespace HotSync.Platform.Http;

/// <summary>Where the bytes of a response body go while they stream in.</summary>
internal interface IBodySink : IDisposable
{
    /// <summary>Called once, before the first chunk, with what the response's headers say about its body.</summary>
    void Begin(ResponseHead head);

    /// <summary>
    /// Takes the first <paramref name="count"/> bytes of <paramref name="chunk"/>. The chunk stays
    /// untouched until the returned task has completed; the next chunk arrives only after that.
    /// <paramref name="last"/> is true when the body has ended with this chunk: nothing more is read
    /// while it is consumed, so the caller's thread may do the work itself.
    /// </summary>
    Task ConsumeAsync(byte[] chunk, int count, bool last);

    /// <summary>Finishes a body received in full and returns the outcome's bytes and digests.</summary>
    (byte[] Bytes, string? Md5, string? Sha256) Complete();

    /// <summary>
    /// Called when the transfer failed after <see cref="Begin"/>: undo what the sink left behind, or keep
    /// what a later transfer can continue from; with <paramref name="discard"/> nothing is kept (the body
    /// was refused).
    /// </summary>
    void Abort(bool discard);
}
