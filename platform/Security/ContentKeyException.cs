namespace HotSync.Platform.Security;

/// <summary>
/// A PEM text that should hold a content-signing key does not hold a usable one: no PEM block, a key of
/// the wrong kind (private where a public one is wanted, or the other way round), an encrypted key, or
/// a key that is not ECDSA P-256. The message says which.
/// </summary>
public sealed class ContentKeyException : Exception
{
    /// <summary>An exception with <paramref name="message"/>.</summary>
    public ContentKeyException(string message)
        : base(message)
    {
    }

    /// <summary>An exception with <paramref name="message"/> caused by <paramref name="innerException"/>.</summary>
    public ContentKeyException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
