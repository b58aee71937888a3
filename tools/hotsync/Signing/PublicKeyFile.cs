using HotSync.Platform.Security;

namespace HotSync.Tool.Signing;

/// <summary>Reads a content-signing public key from its PEM file exactly as the launcher reads its ContentPublicKey.</summary>
internal static class PublicKeyFile
{
    // A PEM public key is some two hundred bytes; anything far larger is the wrong file.
    private const long MaxLength = 64 * 1024;

    /// <summary>The key in the PEM file at <paramref name="path"/>, whatever its line wrapping or line ends.</summary>
    /// <exception cref="ToolException">
    /// The file cannot be read, or the launcher would refuse the key; the message gives the launcher's reason.
    /// </exception>
    public static ContentSignature Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        string pem;
        try
        {
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxLength)
            {
                throw new ToolException($"{full} is larger than {MaxLength / 1024} KiB, so it is not a PEM public key");
            }
            using var reader = new StreamReader(stream);
            pem = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"cannot read the public key {full}: {e.Message}", e);
        }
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
