using HotSync.Platform.Security;

namespace HotSync.Tool.Signing;

/// <summary>Reads the publisher's private signing key from its PEM file.</summary>
internal static class SigningKeyFile
{
    // A PEM key is well under a kilobyte; anything far larger is the wrong file, not worth reading whole.
    private const long MaxLength = 64 * 1024;

    /// <summary>The key in the PKCS#8 PEM file at <paramref name="path"/>, ready to sign.</summary>
    /// <exception cref="ToolException">The file cannot be read, or does not hold an unencrypted ECDSA P-256 private key.</exception>
    public static ContentSignature Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        string pem;
        try
        {
            if (Directory.Exists(full))
            {
                throw new ToolException($"cannot read the signing key {full}: it is a directory, not a key file");
            }
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxLength)
            {
                throw new ToolException($"the signing key {full} cannot be used: the file is larger than {MaxLength / 1024} KiB, so it is not a PEM key");
            }
            using var reader = new StreamReader(stream);
            pem = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"cannot read the signing key {full}: {e.Message}", e);
        }
        try
        {
            return ContentSignature.FromPrivateKeyPem(pem);
        }
        catch (ContentKeyException e)
        {
            throw new ToolException($"the signing key {full} cannot be used: {e.Message}", e);
        }
    }
}
