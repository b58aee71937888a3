using HotSync.Platform.Security;

namespace HotSync.Tool.Signing;

/// <summary>Reads the publisher's private signing key from its PEM file.</summary>
internal static class SigningKeyFile
{
    /// <summary>The key in the PKCS#8 PEM file at <paramref name="path"/>, ready to sign.</summary>
    /// <exception cref="ToolException">The file cannot be read, or does not hold an unencrypted ECDSA P-256 private key.</exception>
    public static ContentSignature Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        var pem = KeyFileText.Read(full, "the signing key");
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
