using HotSync.Platform.Security;

namespace HotSync.Tool.Signing;

/// <summary>Reads a content-signing public key from its PEM file exactly as the launcher reads its ContentPublicKey.</summary>
internal static class PublicKeyFile
{
    /// <summary>The key in the PEM file at <paramref name="path"/>, whatever its line wrapping or line ends.</summary>
    /// <exception cref="ToolException">
    /// The file cannot be read, or the launcher would refuse the key; the message gives the launcher's reason.
    /// </exception>
    public static ContentSignature Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        var pem = KeyFileText.Read(full, "the public key");
        try
        {
            return ContentSignature.FromPublicKeyPem(pem);
        }
        catch (ContentKeyException e)
        {
            throw new ToolException($"{full} is not a key the launcher takes as its ContentPublicKey: {e.Message}", e);
        }
    }
}
