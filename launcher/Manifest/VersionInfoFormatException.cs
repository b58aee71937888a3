/// <summary>The text read as a version file is not one; the message says which line and why.</summary>
public sealed class VersionInfoFormatException : FormatException
{
    public VersionInfoFormatException(string message)
        : base(message)
    {
    }
}
