namespace HotSync.Platform.Security;

/// <summary>
/// A PEM text that should hold a content-signing key does not hold a usable one: no PEM block, a key of
/// the wrong kind (private where a public one is wanted, or the other way round), an encrypted key, or
/// a key that is not ECDSA P-256. The message says which.
/// </summary>
public sealed class ContentKeyException : Exception
{
    public ContentKeyException(string message)
        : base(message)
    {
    }

    public ContentKeyException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
