using HotSync.Launcher.Update.Downloads;
using HotSync.Platform.IO;
using HotSync.Platform.Logging;
using HotSync.Platform.Security;
using Main;

namespace HotSync.Launcher.Update.Chunks;

/// <summary>What the chunk path did with one entry.</summary>
internal sealed class ChunkOutcome
{
    /// <summary>True when the chunk path took the entry on (built it, or failed it); false: it is downloaded whole.</summary>
    public bool Handled { get; set; }

    /// <summary>Why the entry failed on the chunk path; null when it is staged (or was not handled).</summary>
    public string? Problem { get; set; }
}

/// <summary>
/// The download loop's chunked downloads (ChunkedDownloads): each entry the version's chunk index lists
/// is built from chunks into its temporary file and moved under its staged name once whole and checked;
/// an entry it does not list, or a version without an index, is downloaded whole as before. The staged
/// files are the same either way, so the switch and everything after it are as they always were.
/// </summary>
internal sealed class ChunkPath
{
    private readonly ChunkIndexSource _source;
    private readonly ChunkSlots _slots;

    private ChunkPath(string versionFolder, ContentSignature? key, int concurrency)
    {
        _source = new ChunkIndexSource(versionFolder, key);
        _slots = new ChunkSlots(concurrency);
    }

    /// <summary>
    /// The temporary file a build of <paramref name="entry"/>'s file writes: the same at every launch, so a
    /// build cut off is overwritten by the next one rather than left beside it, and never the whole-file
    /// download's, whose bytes a later launch may continue.
    /// </summary>
    public static string PartialOf(string stagedPath, MD5FileInfo entry) =>
        PartialFiles.ForDownload(stagedPath, "chunks:" + entry.md5, null, entry.size);

    /// <summary>The chunk path of one update, or null when chunked downloads are off.</summary>
    public static ChunkPath? For(bool enabled, string versionFolder, ContentSignature? key, int concurrency) =>
        enabled ? new ChunkPath(versionFolder, key, concurrency) : null;

    /// <summary>Starts fetching the version's chunk index now, beside the manifest, rather than when the first file needs it.</summary>
    public void Prefetch() => _source.Begin();

    /// <summary>
    /// Brings <paramref name="entry"/>'s file to <paramref name="stagedPath"/> from chunks when the index
    /// lists it; <paramref name="outcome"/> says whether it did and how it ended.
    /// </summary>
    public IEnumerable<object?> Fetch(MD5FileInfo entry, string? expectedSha256, string installedPath, string partialPath, string stagedPath, ChunkOutcome outcome)
    {
        foreach (var wait in _source.Settle())
        {
            yield return wait;
        }
        if (_source.Refusal is { } refusal)
        {
            outcome.Handled = true;
            outcome.Problem = "the version's chunk index is refused: " + refusal;
            yield break;
        }
        var index = _source.Index;
        var file = index?.Find(entry.fileName!);
        if (index is null || file is null)
        {
            yield break;
        }
        if (!string.Equals(file.Md5, entry.md5, StringComparison.OrdinalIgnoreCase)
            || (expectedSha256 is not null && !string.Equals(file.Sha256, expectedSha256, StringComparison.OrdinalIgnoreCase))
            || (entry.size > 0 && file.Size != entry.size))
        {
            EngineLog.Warning($"The chunk index describes another {entry.fileName} than the manifest: it is downloaded whole");
            yield break;
        }
        outcome.Handled = true;
        var build = new ChunkedFileBuild(index, file, _slots);
        foreach (var wait in build.Run(installedPath, partialPath, file.Md5, expectedSha256 ?? file.Sha256))
        {
            yield return wait;
        }
        outcome.Problem = build.Problem ?? Stage(partialPath, stagedPath);
        if (outcome.Problem is null)
        {
            EngineLog.Info(FormattableString.Invariant(
                $"{entry.fileName} was built from {file.Chunks.Count} chunks: {build.Counts.Reused} from the installed file, {build.Counts.Downloaded} downloaded"));
            yield break;
        }
        // Only the staging area is cleaned: the installed copy of the file stays as it was.
        PartialFiles.TryDelete(partialPath);
        PartialFiles.TryDelete(stagedPath);
    }

    private static string? Stage(string partialPath, string stagedPath)
    {
        try
        {
            FileOperations.Move(partialPath, stagedPath, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "cannot store the built file in the staging area: " + ex.Message;
        }
    }
}
