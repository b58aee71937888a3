using HotSync.Platform.Http;
using HotSync.Platform.IO;
using HotSync.Platform.Security;

/// <summary>Checks of a content file against its detached signature "&lt;name&gt;.sig", fetched or stored beside it.</summary>
internal static class SignatureChecks
{
    /// <summary>A signature file is one line of base64 (89 bytes); more than this is not one.</summary>
    public const long SignatureFileBytes = 1024;

    /// <summary>The signature file's name or location for a file's.</summary>
    public static string SignatureOf(string fileNameOrLocation) => fileNameOrLocation + ContentSignature.FileSuffix;

    /// <summary>A request to memory for the signature beside <paramref name="fileLocation"/>, capped small.</summary>
    public static HttpRequest Fetch(string fileLocation) => HttpRequest.Get(SignatureOf(fileLocation), SignatureFileBytes);

    /// <summary>
    /// Null when <paramref name="signatureRequest"/> brought a valid signature of <paramref name="data"/>;
    /// otherwise why the server's <paramref name="fileName"/> does not count as received.
    /// </summary>
    public static string? Problem(ContentSignature key, byte[] data, HttpRequest signatureRequest, string fileName)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(signatureRequest);
        if (signatureRequest.Result != RequestResult.Success)
        {
            return $"the server's {fileName} is not signed: {SignatureOf(fileName)} could not be fetched: {signatureRequest.Error}";
        }
        return key.Verify(data, signatureRequest.Bytes)
            ? null
            : $"the server's {fileName} does not match its signature {SignatureOf(fileName)} under the content key";
    }

    /// <summary>
    /// True when the file at <paramref name="path"/> and its stored signature beside it are both readable
    /// and valid. A link or named pipe in place of either is not read (this runs on the main thread, and a
    /// pipe would hold it for good): that copy counts as not signed.
    /// </summary>
    public static bool StoredFileIsSigned(ContentSignature key, string path, long maxBytes, out byte[] bytes, out string problem)
    {
        ArgumentNullException.ThrowIfNull(key);
        bytes = [];
        var name = Path.GetFileName(path);
        if ((ConfinedPaths.ReadRefusal(path) ?? ConfinedPaths.ReadRefusal(SignatureOf(path))) is { } refusal)
        {
            problem = refusal;
            return false;
        }
        try
        {
            var signature = new FileInfo(SignatureOf(path));
            var file = new FileInfo(path);
            if (!file.Exists || !signature.Exists)
            {
                problem = file.Exists ? $"{name} has no stored signature {SignatureOf(name)}" : $"there is no {name}";
                return false;
            }
            if (file.Length > maxBytes || signature.Length > SignatureFileBytes)
            {
                problem = $"{name} or its signature is larger than such a file can be";
                return false;
            }
            var read = File.ReadAllBytes(path);
            if (!key.Verify(read, File.ReadAllBytes(signature.FullName)))
            {
                problem = $"{name} does not match its stored signature {SignatureOf(name)} under the content key";
                return false;
            }
            bytes = read;
            problem = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"{name} or its signature cannot be read: {ex.Message}";
            return false;
        }
    }
}
