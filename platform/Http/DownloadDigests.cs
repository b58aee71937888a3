namespace HotSync.Platform.Http;

/// <summary>The digests a download to a file computes while its bytes stream in.</summary>
[Flags]
public enum DownloadDigests
{
    /// <summary>No digest is computed.</summary>
    None = 0,
    /// <summary>The MD5 digest of the body.</summary>
    Md5 = 1,
    /// <summary>The SHA-256 digest of the body.</summary>
    Sha256 = 2,
}
