namespace HotSync.Platform.Bundles;

/// <summary>The bytes given as an asset bundle are not a well-formed bundle (truncated, damaged, wrong format or version).</summary>
public sealed class BundleFormatException : Exception
{
    /// <summary>An exception with <paramref name="message"/>.</summary>
    public BundleFormatException(string message)
        : base(message)
    {
    }

    /// <summary>An exception with <paramref name="message"/> caused by <paramref name="innerException"/>.</summary>
    public BundleFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>An exception with the default message.</summary>
    public BundleFormatException()
    {
    }
}
