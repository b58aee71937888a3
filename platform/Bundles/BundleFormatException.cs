namespace HotSync.Platform.Bundles;

/// <summary>The bytes given as an asset bundle are not a well-formed bundle (truncated, damaged, wrong format or version).</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message)
        : base(message)
    {
    }

    public BundleFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public BundleFormatException()
    {
    }
}
