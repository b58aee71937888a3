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
    public static SwitchResult Run(string hotUpdateDirectory, StagingArea staging, IReadOnlyList<string> stagedFiles,
        ServerManifest manifest, ServerVersion version)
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
        var journal = new SwitchJournal(version.Info.Folder, [.. stagedFiles, .. localCopies.Select(c => c.Name)]);
        try
        {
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

    /// <summary>
    /// Finishes a switch that an earlier launcher began (the journal is still there): true when there
    /// was none or it is finished now. The files on disk are then checked against the manifest by the
    /// update, as a journal alone cannot show that every staged file survived.
    /// </summary>
    public static bool Recover(string hotUpdateDirectory, StagingArea staging)
    {
        ArgumentNullException.ThrowIfNull(staging);
        var path = SwitchJournal.PathIn(hotUpdateDirectory);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return true;
        }
        PendingUpdateMarker.Set(hotUpdateDirectory);
        // A link in place of the staging folder holds nothing staged here: what the journal lists is then missing, and fetched again.
        staging.PutRight();
        var journal = SwitchJournal.Read(hotUpdateDirectory, out var problem);
        if (journal is null)
        {
            EngineLog.Warning($"The record of an interrupted switch cannot be read ({problem}); every installed file is checked against the manifest instead");
        }
        else
        {
            EngineLog.Info($"Finishing the switch to version {journal.Version} that an earlier launch began");
            try
            {
                journal.RollForward(hotUpdateDirectory, staging);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"The switch to version {journal.Version} cannot be finished: {ex.Message}");
                return false;
            }
        }
        Finish(hotUpdateDirectory, staging);
        return true;
    }

    private static void Finish(string hotUpdateDirectory, StagingArea staging)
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
        journal.RollForward(hotUpdateDirectory, staging,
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

    private static bool IsManifestCopy(string name) =>
        name == ReservedNames.Manifest || name == ReservedNames.Manifest + ReservedNames.SignatureSuffix;
}
