namespace Core;

/// <summary>
/// One entry of the asset manifest "MD5.txt": a file of the version, its digest and its size.
/// Field names are the manifest's JSON keys, in the order the manifest writes them.
/// </summary>
[Serializable]
public class MD5FileInfo
{
    /// <summary>
    /// The file's name relative to the version's "StreamingAssets/" folder on the server and to the
    /// hot-update directory on the device; null when the entry carries no name.
    /// </summary>
    public string? fileName;

    /// <summary>The file's MD5 digest as hexadecimal text; null when the entry carries none.</summary>
    public string? md5;

    /// <summary>The file's size in bytes; only sorting reads it.</summary>
    public long size;

    /// <summary>Carried with the entry for the manifest's writer; the launcher never reads it.</summary>
    public string? md5Verification;
}
