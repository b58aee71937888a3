using HotSync.Launcher.Update.Downloads;
using HotSync.Platform.Content;
using HotSync.Platform.IO;
using HotSync.Platform.Logging;

namespace HotSync.Launcher.Update.Install;

/// <summary>
/// Removes what an update that was cut off (a crash, a kill, a power cut) left behind in the hot-update
/// directory: the temporary files of downloads and of the local copies, "&lt;name&gt;.partial-&lt;16 hex
/// digits&gt;". Only names of that form, and only inside the directory: no link is followed, the
/// directory itself included, and each removal goes through <see cref="FileOperations.Delete"/>, which
/// refuses a link on the way. Runs while the update lock is held, so no other launcher's temporary file
/// is taken. The staging folder is left alone: what it holds is the update's own, downloads cut part
/// way with their records included, which the next transfer of the same file continues.
/// </summary>
internal static class StaleFiles
{
    /// <summary>Removes the leftovers below <paramref name="hotUpdateDirectory"/>; returns how many were removed.</summary>
    public static int Remove(string hotUpdateDirectory)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(hotUpdateDirectory));
        var removed = 0;
        if (FileEntries.KindOf(root) != EntryKind.Directory)
        {
            // A link in place of the directory leads elsewhere: what lies there is not the launcher's.
            return 0;
        }
        var pending = new Stack<DirectoryInfo>();
        pending.Push(new DirectoryInfo(root));
        while (pending.TryPop(out var directory))
        {
            FileSystemInfo[] entries;
            try
            {
                entries = directory.GetFileSystemInfos();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"Cannot look for leftover temporary files in {directory.FullName}: {ex.Message}");
                continue;
            }
            foreach (var entry in entries)
            {
                if (entry.LinkTarget is not null)
                {
                    continue;
                }
                if (entry is DirectoryInfo subdirectory)
                {
                    // What an update gathers in the staging folder (a download's temporary file included) is
                    // its to keep or take; it goes when the staging folder goes.
                    if (subdirectory.FullName != Path.Combine(root, ReservedNames.StagingFolder))
                    {
                        pending.Push(subdirectory);
                    }
                }
                else if (ReservedNames.IsTemporaryName(entry.Name) && entry.FullName.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                {
                    if (PartialFiles.TryDelete(entry.FullName))
                    {
                        removed++;
                    }
                    else
                    {
                        EngineLog.Warning("Cannot remove the leftover temporary file " + entry.FullName);
                    }
                }
            }
        }
        if (removed > 0)
        {
            EngineLog.Info($"Removed {removed} temporary file(s) left by an update that did not finish");
        }
        return removed;
    }
}
