namespace HotSync.Platform.Http;

/// <summary>The digests a download to a file computes while its bytes stream in.</summary>
[Flags]
public enum DownloadDigests
{
    None = 0,
    Md5 = 1,
    Sha256 = 2,
}
