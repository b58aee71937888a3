using HotSync.Launcher.Update;
using HotSync.Launcher.Update.Chunks;
using HotSync.Launcher.Update.Install;
using HotSync.Platform.Content;
using HotSync.Platform.Http;
using HotSync.Platform.IO;
using HotSync.Platform.Logging;
using Main;

namespace HotSync.Launcher.Update.Downloads;

/// <summary>
/// Step 7 of the asset update, one server entry at a time: skips names that cannot be stored, decides
/// whether the entry is needed, and brings it into the staging folder: a copy staged by an earlier
/// launch is kept when it has the entry's digests, otherwise the file is downloaded to a temporary file
/// that reaches its staged name only when the digests computed while the bytes streamed in are the
/// entry's (its MD5, and its SHA-256 when the signed manifest gives one). The installed files are never
/// written here: the switch moves the staged ones into place once every entry has arrived.
/// </summary>
/// <remarks>
/// A transfer cut part way keeps what arrived in its temporary file, whose name is the same at every
/// launch for the same content, with a record of it beside; the next transfer of the same entry asks
/// the server for the rest only. Within one launch a cut transfer is taken up again only as often as
/// the download retries allow (none by default).
/// </remarks>
internal sealed class DownloadLoop
{
    private readonly string _hotUpdateDirectory;
    private readonly string _versionFolder;
    private readonly StagingArea _staging;

    /// <summary>Builds files from chunks where the version has a chunk index; null: whole files only.</summary>
    private readonly ChunkPath? _chunks;

    /// <summary>The local manifest's entries by name, the first of each name as the manifest lists them; empty without one.</summary>
    private readonly Dictionary<string, MD5FileInfo> _localEntries = new(StringComparer.Ordinal);

    /// <summary>
    /// True when the local manifest cannot be taken to describe the files on disk (there is none, or a
    /// switch was interrupted): every entry is then compared with the installed file by its digests.
    /// </summary>
    private readonly bool _verifyOnDisk;

    /// <summary>
    /// The names staged for the switch, each once, by the place in the manifest of the entry that
    /// staged it: with several transfers at once they arrive out of order, and the switch still
    /// sees them in manifest order.
    /// </summary>
    private readonly SortedList<int, string> _staged = [];

    /// <summary>The same names as <see cref="_staged"/> with their places, for the look-up each entry makes.</summary>
    private readonly Dictionary<string, int> _stagedNames = new(StringComparer.Ordinal);

    /// <summary>Entries begun so far: the next entry's place in the manifest.</summary>
    private int _begun;

    /// <summary>How often a transfer cut part way is continued within this launch.</summary>
    private readonly int _retries;

    public DownloadLoop(string hotUpdateDirectory, string versionFolder, AssetMD5Info? localMD5Info, StagingArea staging, int downloadRetries = 0, ChunkPath? chunks = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(downloadRetries);
        _retries = downloadRetries;
        _chunks = chunks;
        _hotUpdateDirectory = hotUpdateDirectory;
        _versionFolder = versionFolder;
        _staging = staging;
        foreach (var entry in localMD5Info?.fileInfo ?? [])
        {
            if (entry.fileName is not null)
            {
                _localEntries.TryAdd(entry.fileName, entry);
            }
        }
        _verifyOnDisk = localMD5Info is null || PendingUpdateMarker.IsSet(hotUpdateDirectory);
    }

    /// <summary>Downloads that failed or did not match their digest so far.</summary>
    public int FailedCount { get; private set; }

    /// <summary>The names whose files wait in the staging folder for the switch, in manifest order.</summary>
    public IReadOnlyList<string> Staged => _staged.Values.AsReadOnly();

    /// <summary>
    /// Where <paramref name="remoteMD5"/>'s file is stored below the hot-update directory, or null when
    /// its name is skipped; two entries whose paths meet must not be in transfer at once.
    /// </summary>
    public string? PathOf(MD5FileInfo remoteMD5) => HotUpdateNames.Resolve(_hotUpdateDirectory, remoteMD5?.fileName);

    /// <summary>
    /// Handles <paramref name="remoteMD5"/>; the routine yields each operation given, one at a time, and
    /// begins the entries in manifest order (the file's transfer is the one <see cref="HttpRequest"/>). A
    /// non-null <paramref name="expectedSha256"/> (from a signed manifest) must match as well, and
    /// <paramref name="sizeIsVouched"/> says that the entry's size comes from a signed manifest, so a
    /// body longer than it is refused at once.
    /// </summary>
    public IEnumerable<object?> Handle(MD5FileInfo remoteMD5, string? expectedSha256 = null, bool sizeIsVouched = false)
    {
        ArgumentNullException.ThrowIfNull(remoteMD5);
        var place = _begun++;
        var fileName = remoteMD5.fileName;
        var installedPath = HotUpdateNames.Resolve(_hotUpdateDirectory, fileName);
        if (fileName is null || installedPath is null)
        {
            yield break;
        }
        if (ReservedNames.Refusal(fileName) is { } refusal)
        {
            EngineLog.Warning($"The manifest entry \"{fileName}\" is skipped: {refusal}");
            yield break;
        }
        var expectedMd5 = remoteMD5.md5 ?? "";
        var hasLocalEntry = _localEntries.TryGetValue(fileName, out var localEntry);
        var stagedEarlierInThisLoop = _stagedNames.ContainsKey(fileName);
        if (!_verifyOnDisk && hasLocalEntry && localEntry!.md5 == remoteMD5.md5)
        {
            if (LocalState.IsRegularFile(installedPath))
            {
                yield break;
            }
            if (FileEntries.KindOf(installedPath) is var kind && kind != EntryKind.Missing)
            {
                // A link or a named pipe is never read; the switch renames the fetched copy over it.
                EngineLog.Warning($"{fileName} in the hot-update directory is not a plain file ({kind}): it is fetched again");
            }
        }
        if ((!hasLocalEntry || _verifyOnDisk) && !stagedEarlierInThisLoop)
        {
            // The installed file may already be the server's (an entry the local manifest does not list,
            // or a manifest that does not describe the disk): then nothing needs staging.
            var installed = FileDigestCheck.Start(installedPath, expectedMd5, remoteMD5.size, expectedSha256);
            if (!installed.IsDone)
            {
                yield return installed;
            }
            if (installed.Matches)
            {
                yield break;
            }
        }

        var stagedPath = _staging.PathOf(fileName);
        var staged = FileDigestCheck.Start(stagedPath, expectedMd5, remoteMD5.size, expectedSha256);
        if (!staged.IsDone)
        {
            yield return staged;
        }
        if (staged.Matches)
        {
            Record(fileName, place);
            yield break;
        }

        EngineLog.Info("开始下载：" + fileName);
        var partialPath = PartialFiles.ForDownload(stagedPath, expectedMd5, expectedSha256, remoteMD5.size);
        var problem = Prepare(fileName, stagedPath, partialPath);
        var chunked = new ChunkOutcome();
        if (problem is null && _chunks is not null)
        {
            foreach (var wait in _chunks.Fetch(remoteMD5, expectedSha256, installedPath, ChunkPath.PartialOf(stagedPath, remoteMD5), stagedPath, chunked))
            {
                yield return wait;
            }
            problem = chunked.Problem;
            if (chunked.Handled && problem is null)
            {
                // Its bytes were read back from the file as they were written and checked whole.
                _staging.NoteChecked(fileName);
            }
        }
        if (problem is null && !chunked.Handled)
        {
            var digests = expectedSha256 is null ? DownloadDigests.Md5 : DownloadDigests.Md5 | DownloadDigests.Sha256;
            var identity = new DownloadIdentity(expectedMd5, expectedSha256, remoteMD5.size);
            HttpRequest download;
            for (var attempt = 0; ; attempt++)
            {
                download = HttpRequest.GetToFileResumable(AssetLocations.ListedFile(_versionFolder, fileName), partialPath, identity,
                    UpdateLimits.ListedFileBytes(remoteMD5, sizeIsVouched), digests).Send();
                yield return download;
                if (attempt >= _retries || !CutPartWay(download))
                {
                    break;
                }
            }
            problem = Commit(download, partialPath, stagedPath, expectedMd5, expectedSha256);
        }
        if (problem is null)
        {
            Record(fileName, place);
            yield break;
        }
        FailedCount++;
        if (_stagedNames.Remove(fileName, out var stagedAt))
        {
            _staged.Remove(stagedAt);
        }
        EngineLog.Info(fileName + "下载失败！");
        EngineLog.Warning($"{fileName}: {problem}");
    }

    private void Record(string fileName, int place)
    {
        if (_stagedNames.TryAdd(fileName, place))
        {
            _staged.Add(place, fileName);
        }
    }

    // The staged copy's folders, and no stale copy under its name (a folder left there, say); nor a
    // folder where its temporary file goes, whose name is the same at every launch.
    private string? Prepare(string fileName, string stagedPath, string partialPath)
    {
        try
        {
            _staging.Prepare(fileName);
            if (!LocalState.RemoveFolderInPlaceOfFile(stagedPath, out var problem))
            {
                return "a folder is in the way of its staged copy: " + problem;
            }
            return LocalState.RemoveFolderInPlaceOfFile(partialPath, out problem) ? null : "a folder is in the way of its temporary file: " + problem;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "cannot make its folder in the staging area: " + ex.Message;
        }
    }

    /// <summary>A transfer whose body was cut off (the connection lost or stalled) and whose bytes so far are kept.</summary>
    private static bool CutPartWay(HttpRequest download) =>
        download.Result == RequestResult.ConnectionError && download.ResumeRecordKept;

    /// <summary>
    /// Moves a verified download under its staged name; otherwise removes it and any stale staged copy,
    /// except the bytes of a transfer that can be continued. Null on success, else what went wrong.
    /// </summary>
    private static string? Commit(HttpRequest download, string partialPath, string stagedPath, string expectedMd5, string? expectedSha256)
    {
        string problem;
        if (download.Result != RequestResult.Success)
        {
            problem = download.Error;
            if (download.ResumeRecordKept)
            {
                // The next launch continues from what arrived; only a stale staged copy goes.
                PartialFiles.TryDelete(stagedPath);
                return problem;
            }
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
                FileOperations.Move(partialPath, stagedPath, overwrite: true);
                HttpRequest.DiscardResumeRecord(partialPath);
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = "cannot store the download in the staging area: " + ex.Message;
            }
        }
        // Only the staging area is cleaned: the installed copy of the file stays as it was.
        PartialFiles.TryDelete(partialPath);
        HttpRequest.DiscardResumeRecord(partialPath);
        PartialFiles.TryDelete(stagedPath);
        return problem;
    }
}
