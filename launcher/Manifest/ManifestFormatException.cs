/// <summary>
/// The text read as an asset manifest is not one: not JSON of the manifest's shape, no record, or no
/// entry list. The asset update ends on it.
/// </summary>
public sealed class ManifestFormatException : FormatException
{
    public ManifestFormatException(string message)
        : base(message)
    {
    }

    public ManifestFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
