namespace HotSync.Tool.Signing;

/// <summary>Reads the text of a PEM key file, refusing what cannot be one before reading it whole.</summary>
internal static class KeyFileText
{
    // A PEM key is well under a kilobyte; anything far larger is the wrong file, not worth reading whole.
    private const long MaxLength = 64 * 1024;

    /// <summary>The text of the file at the full path <paramref name="full"/>, "<paramref name="what"/>" in messages ("the signing key").</summary>
    /// <exception cref="ToolException">The file is a directory, cannot be read, or is too large to be a PEM key.</exception>
    public static string Read(string full, string what)
    {
        try
        {
            if (Directory.Exists(full))
            {
                throw new ToolException($"cannot read {what} {full}: it is a directory, not a key file");
            }
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxLength)
            {
                throw new ToolException($"{what} {full} cannot be used: the file is larger than {MaxLength / 1024} KiB, so it is not a PEM key");
            }
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"cannot read {what} {full}: {e.Message}", e);
        }
    }
}
