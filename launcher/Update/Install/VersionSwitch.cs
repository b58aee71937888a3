using HotSync.Launcher.Update;
using HotSync.Platform.Content;
using HotSync.Platform.IO;
using HotSync.Platform.Logging;

namespace HotSync.Launcher.Update.Install;

/// <summary>How far a switch got.</summary>
internal enum SwitchResult
{
    /// <summary>The new version is installed whole.</summary>
    Switched,

    /// <summary>It failed before the journal was written: the installed version is untouched.</summary>
    NotStarted,

    /// <summary>It failed after the journal was written: the installed files are mixed until a launcher finishes the switch.</summary>
    Interrupted,
}

/// <summary>
/// Step 8 of the asset update: puts the staged files and the server's manifest and version file in
/// place as one whole version. Everything the switch commits to reaches the disk first (the staged
/// files and the staged local copies, flushed together), then the journal is written and flushed; from
/// then on the moves are decided, and a crash or an I/O error during them leaves the journal for the next
/// launcher to finish. The staged bytes must be on the disk before the journal promises them: after a
/// power cut the journal would otherwise move files whose bytes never arrived. A staging is a rename,
/// never a copy.
/// </summary>
internal static class VersionSwitch
{
    /// <param name="previous">
    /// The manifest of the version being replaced, when it is trusted: the files it lists and the new one
    /// does not are removed as part of the switch. Null removes nothing.
    /// </param>
    public static SwitchResult Run(string hotUpdateDirectory, StagingArea staging, IReadOnlyList<string> stagedFiles,
        ServerManifest manifest, ServerVersion version, InstalledManifest? previous = null)
    {
        ArgumentNullException.ThrowIfNull(staging);
        ArgumentNullException.ThrowIfNull(stagedFiles);
        ArgumentNullException.ThrowIfNull(manifest);
        ArgumentNullException.ThrowIfNull(version);
        var localCopies = new List<(string Name, byte[] Bytes)>();
        if (manifest.Signed is not null)
        {
            localCopies.Add((ReservedNames.Manifest + ReservedNames.SignatureSuffix, manifest.Signature));
        }
        localCopies.Add((ReservedNames.Manifest, manifest.Bytes));
        localCopies.Add((ReservedNames.VersionFile, version.Bytes));
        var listed = manifest.Info.fileInfo!.Select(e => e.fileName).OfType<string>().ToHashSet(StringComparer.Ordinal);
        var removed = previous is null ? [] : previous.Names.Where(n => !listed.Contains(n) && ReservedNames.Refusal(n) is null).Order(StringComparer.Ordinal).ToList();
        var journal = new SwitchJournal(version.Info.Folder, [.. stagedFiles, .. localCopies.Select(c => c.Name)], removed);
        try
        {
            // The staged files were checked as they arrived; the journal promises them only once they are
            // checked again here, under the lock, as the moves will take them.
            if (StagedFilesProblem(staging, stagedFiles, manifest) is { } stagedProblem)
            {
                EngineLog.Error($"The asset update could not switch to version {version.Info.Folder}: {stagedProblem}; the installed version stays as it was");
                return SwitchResult.NotStarted;
            }
            // A staged copy needs no temporary file of its own: without the journal nothing reads it.
            foreach (var (name, bytes) in localCopies)
            {
                staging.Prepare(name);
                FileOperations.WriteAllBytes(staging.PathOf(name), bytes);
            }
            FileSystemFlush.Flush(staging.Directory, [.. stagedFiles.Concat(localCopies.Select(c => c.Name)).Select(staging.PathOf)]);
            journal.Commit(hotUpdateDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The asset update could not switch to version {version.Info.Folder}: {ex.Message}; the installed version stays as it was");
            SwitchJournal.TryRemove(hotUpdateDirectory);
            return SwitchResult.NotStarted;
        }

        try
        {
            RollForwardAnnounced(journal, hotUpdateDirectory, staging);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The switch to version {version.Info.Folder} stopped half way: {ex.Message}; the next launch finishes it");
            return SwitchResult.Interrupted;
        }
        Finish(hotUpdateDirectory, staging);
        return SwitchResult.Switched;
    }

    /// <summary>Removes the journal and the staging folder of a switch that is over.</summary>
    internal static void Finish(string hotUpdateDirectory, StagingArea staging)
    {
        if (!SwitchJournal.TryRemove(hotUpdateDirectory))
        {
            EngineLog.Warning("The record of the finished switch cannot be removed; the next launch finds nothing left to move");
        }
        staging.TryRemove();
    }

    // The local copies keep the log lines that say they are being stored, around their own moves: the
    // manifest's (its signature first, when there is one), then the version file's.
    private static void RollForwardAnnounced(SwitchJournal journal, string hotUpdateDirectory, StagingArea staging)
    {
        var manifestAnnounced = false;
        journal.RollForward(hotUpdateDirectory, staging, requireStaged: true,
            moving: name =>
            {
                if (IsManifestCopy(name) && !manifestAnnounced)
                {
                    EngineLog.Info("保存md5到本地");
                    manifestAnnounced = true;
                }
                else if (name == ReservedNames.VersionFile)
                {
                    EngineLog.Info("保存versionInfo到本地");
                }
            },
            moved: name =>
            {
                if (name == ReservedNames.Manifest)
                {
                    EngineLog.Info("保存md5到本地完成");
                }
                else if (name == ReservedNames.VersionFile)
                {
                    EngineLog.Info("保存versionInfo到本地完成");
                }
            });
    }

    /// <summary>Null when every staged file is there with the digests the manifest lists for it; otherwise which is not.</summary>
    private static string? StagedFilesProblem(StagingArea staging, IReadOnlyList<string> stagedFiles, ServerManifest manifest)
    {
        var digests = ContentDigests.ByName(manifest.Info, manifest.Signed);
        foreach (var name in stagedFiles)
        {
            var path = staging.PathOf(name);
            if (!LocalState.IsRegularFile(path))
            {
                return $"the staged {name} is gone";
            }
            if (!digests.TryGetValue(name, out var digest))
            {
                return $"the staged {name} is not the file its entry lists";
            }
            // A file this update read back whole and checked, untouched since, is not read a third time.
            if (!staging.UnchangedSinceChecked(name) && ContentDigests.FileMismatch(path, digest.Md5, digest.Sha256) is not null)
            {
                return $"the staged {name} is not the file its entry lists";
            }
        }
        return null;
    }

    private static bool IsManifestCopy(string name) =>
        name == ReservedNames.Manifest || name == ReservedNames.Manifest + ReservedNames.SignatureSuffix;
}
