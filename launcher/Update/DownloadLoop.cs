using HotSync.Platform.Http;
using HotSync.Platform.IO;
using HotSync.Platform.Logging;
using HotSync.Platform.Routines;
using Main;

/// <summary>
/// Step 7 of the asset update, one server entry at a time: skips names that cannot be stored, decides
/// whether the entry is needed, and downloads it to a temporary file that reaches the entry's name only
/// when the digests computed while the bytes streamed in are the entry's (its MD5, and its SHA-256 when
/// the signed manifest gives one).
/// </summary>
internal sealed class DownloadLoop
{
    private readonly string _hotUpdateDirectory;
    private readonly string _versionFolder;

    /// <summary>The local manifest's entries by name, the first of each name as the manifest lists them; empty without one.</summary>
    private readonly Dictionary<string, MD5FileInfo> _localEntries = new(StringComparer.Ordinal);

    /// <summary>
    /// True when the local manifest describes the files on disk (it exists and no update was left
    /// half done), so an entry it lists with another digest is not hashed on disk before downloading.
    /// </summary>
    private readonly bool _localManifestIsCurrent;

    /// <summary>False until the first download of this loop has set the pending-update marker.</summary>
    private bool _markerSet;

    public DownloadLoop(string hotUpdateDirectory, string versionFolder, AssetMD5Info? localMD5Info)
    {
        _hotUpdateDirectory = hotUpdateDirectory;
        _versionFolder = versionFolder;
        foreach (var entry in localMD5Info?.fileInfo ?? [])
        {
            if (entry.fileName is not null)
            {
                _localEntries.TryAdd(entry.fileName, entry);
            }
        }
        _localManifestIsCurrent = localMD5Info is not null && !PendingUpdateMarker.IsSet(hotUpdateDirectory);
    }

    /// <summary>Downloads that failed or did not match their digest so far.</summary>
    public int FailedCount { get; private set; }

    /// <summary>
    /// Handles <paramref name="remoteMD5"/>; the routine yields each operation given, one at a time. A
    /// non-null <paramref name="expectedSha256"/> (from a signed manifest) must match as well.
    /// </summary>
    public IEnumerable<AsyncOperation> Handle(MD5FileInfo remoteMD5, string? expectedSha256 = null)
    {
        ArgumentNullException.ThrowIfNull(remoteMD5);
        var fileName = remoteMD5.fileName;
        var targetPath = HotUpdateNames.Resolve(_hotUpdateDirectory, fileName);
        if (fileName is null || targetPath is null)
        {
            yield break;
        }
        var expectedMd5 = remoteMD5.md5 ?? "";
        var hasLocalEntry = _localEntries.TryGetValue(fileName, out var localEntry);
        // A failed download removes its target, so an unchanged digest alone does not prove the file is
        // there: a later version listing the old digest again must still bring the file back.
        if (hasLocalEntry && localEntry!.md5 == remoteMD5.md5 && File.Exists(targetPath))
        {
            yield break;
        }
        if (!hasLocalEntry || !_localManifestIsCurrent)
        {
            // A file left by an earlier, unfinished update (or one that is on disk without a manifest
            // entry) may already be the server's: then it is not fetched again.
            var check = FileDigestCheck.Start(targetPath, expectedMd5, remoteMD5.size, expectedSha256);
            if (!check.IsDone)
            {
                yield return check;
            }
            if (check.Matches)
            {
                yield break;
            }
        }

        if (!_markerSet)
        {
            PendingUpdateMarker.Set(_hotUpdateDirectory);
            _markerSet = true;
        }
        EngineLog.Info("开始下载：" + fileName);
        var partialPath = PartialFiles.Beside(targetPath);
        var digests = expectedSha256 is null ? DownloadDigests.Md5 : DownloadDigests.Md5 | DownloadDigests.Sha256;
        var download = HttpRequest.GetToFile(AssetLocations.ListedFile(_versionFolder, fileName), partialPath,
            UpdateLimits.ListedFileBytes(remoteMD5), digests).Send();
        yield return download;

        var problem = Commit(download, partialPath, targetPath, expectedMd5, expectedSha256);
        if (problem is null)
        {
            yield break;
        }
        FailedCount++;
        EngineLog.Info(fileName + "下载失败！");
        EngineLog.Warning($"{fileName}: {problem}");
    }

    /// <summary>Moves a verified download under its name; otherwise removes both files. Null on success, else what went wrong.</summary>
    private static string? Commit(HttpRequest download, string partialPath, string targetPath, string expectedMd5, string? expectedSha256)
    {
        string problem;
        if (download.Result != RequestResult.Success)
        {
            problem = download.Error;
        }
        else if (!string.Equals(download.Md5, expectedMd5, StringComparison.OrdinalIgnoreCase))
        {
            problem = $"the downloaded bytes have MD5 {download.Md5}, the manifest says {expectedMd5}";
        }
        else if (expectedSha256 is not null && !string.Equals(download.Sha256, expectedSha256, StringComparison.OrdinalIgnoreCase))
        {
            problem = $"the downloaded bytes have SHA-256 {download.Sha256}, the signed manifest says {expectedSha256}";
        }
        else
        {
            try
            {
                FileOperations.Move(partialPath, targetPath, overwrite: true);
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = "cannot store the download under its name: " + ex.Message;
            }
        }
        PartialFiles.TryDelete(partialPath);
        PartialFiles.TryDelete(targetPath);
        return problem;
    }
}
