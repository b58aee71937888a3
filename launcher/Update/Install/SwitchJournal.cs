using System.Text;
using System.Text.Json;
using HotSync.Launcher.Update;
using HotSync.Launcher.Update.Downloads;
using HotSync.Platform.Content;
using HotSync.Platform.IO;
using HotSync.Platform.Logging;

namespace HotSync.Launcher.Update.Install;

/// <summary>
/// The record of a switch: which staged files move into the hot-update directory, in order, the local
/// copies of the manifest and version file last. It is written whole (to a temporary file, flushed,
/// renamed) once every staged file is on disk; from then on the switch is decided, and a launcher that
/// finds the journal after a crash or an I/O error moves the files that are still staged. Moving a file
/// that already moved is a no-op, so finishing a switch twice is harmless. <see cref="Removed"/> names
/// the files the previous version listed and this one does not: they go after the version's own files
/// have moved and before the local copies, so that a folder holds exactly one version, and a crash
/// between two removals is finished by the next launcher as any other step of the switch.
/// </summary>
/// <param name="Version">The version folder being switched in.</param>
/// <param name="Files">The staged files in the order they move, the local copies last.</param>
/// <param name="Removed">Installed files of the previous version that this one does not list; none in a journal written before there were any.</param>
internal sealed record SwitchJournal(string Version, IReadOnlyList<string> Files, IReadOnlyList<string>? Removed = null)
{
    private static readonly JsonSerializerOptions s_options = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>The journal's path in <paramref name="hotUpdateDirectory"/>.</summary>
    public static string PathIn(string hotUpdateDirectory) => Path.Combine(hotUpdateDirectory, ReservedNames.Journal);

    /// <summary>Writes the journal whole: after this returns, the switch is decided.</summary>
    /// <remarks>
    /// The rename that gives the journal its name reaches the disk before this returns: a power cut after
    /// the first move must find the journal there, or the mixed files would have no record.
    /// </remarks>
    public void Commit(string hotUpdateDirectory)
    {
        var path = PathIn(hotUpdateDirectory);
        LocalCopyWriter.Replace(path, JsonSerializer.SerializeToUtf8Bytes(this, s_options));
        FileSystemFlush.Flush(hotUpdateDirectory, [path]);
    }

    /// <summary>The journal left in <paramref name="hotUpdateDirectory"/>, or null when there is none or it cannot be read (then <paramref name="problem"/> says why).</summary>
    public static SwitchJournal? Read(string hotUpdateDirectory, out string? problem)
    {
        problem = null;
        var path = PathIn(hotUpdateDirectory);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return null;
        }
        if (!LocalState.IsRegularFile(path))
        {
            // A link or a named pipe in its place is never opened: reading a pipe would wait for good.
            problem = "it is not a plain file";
            return null;
        }
        try
        {
            var journal = JsonSerializer.Deserialize<SwitchJournal>(Encoding.UTF8.GetString(File.ReadAllBytes(path)), s_options);
            if (journal?.Version is not null && journal.Files is not null && journal.Files.All(f => f is not null)
                && (journal.Removed is null || journal.Removed.All(f => f is not null)))
            {
                return journal;
            }
            problem = "it names no version or no files";
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
        }
        return null;
    }

    // Each folder on the way to an installed file must be a real folder of the hot-update directory. A
    // link, a special file or a plain file standing there is removed itself (never what a link points to)
    // and a folder made in its place, so that nothing of the version is written through it.
    private static void PrepareFolders(string hotUpdateDirectory, string folder)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(hotUpdateDirectory));
        var path = root;
        foreach (var segment in Path.GetRelativePath(root, Path.GetFullPath(folder)).Split(Path.DirectorySeparatorChar))
        {
            if (segment is "." or "")
            {
                continue;
            }
            path = Path.Combine(path, segment);
            var kind = FileEntries.KindOf(path);
            if (kind == EntryKind.Directory)
            {
                continue;
            }
            if (kind != EntryKind.Missing)
            {
                EngineLog.Warning($"{path} stands where the version has a folder ({kind}); it is replaced by a folder, and nothing is written through it");
                FileOperations.Delete(path);
            }
            FileOperations.CreateDirectory(path);
        }
    }

    /// <summary>Removes the journal of <paramref name="hotUpdateDirectory"/> (a folder in its place too); the switch is then over.</summary>
    public static bool TryRemove(string hotUpdateDirectory)
    {
        var path = PathIn(hotUpdateDirectory);
        return LocalState.RemoveFolderInPlaceOfFile(path, out _) && PartialFiles.TryDelete(path);
    }

    /// <summary>
    /// Moves every listed file that is still staged over its installed name, in the journal's order.
    /// <paramref name="moving"/> and <paramref name="moved"/> see each name before and after its move.
    /// </summary>
    /// <exception cref="IOException">A move failed; the journal stays, and the next launcher goes on from there.</exception>
    /// <exception cref="UnauthorizedAccessException">No permission for a move.</exception>
    /// <param name="requireStaged">
    /// True for a switch that has just checked every staged file: one missing now is an error. False when
    /// finishing an earlier launcher's switch, once every file not staged was found installed with its digest.
    /// </param>
    public void RollForward(string hotUpdateDirectory, StagingArea staging, Action<string>? moving = null, Action<string>? moved = null, bool requireStaged = false)
    {
        ArgumentNullException.ThrowIfNull(staging);
        var removed = false;
        foreach (var name in Files)
        {
            if (!removed && ReservedNames.RootNames.Contains(name))
            {
                RemovePreviousOnly(hotUpdateDirectory);
                removed = true;
            }
            var installed = HotUpdateNames.Resolve(hotUpdateDirectory, name);
            var staged = staging.PathOf(name);
            if (installed is null)
            {
                continue;
            }
            if (!LocalState.IsRegularFile(staged))
            {
                if (requireStaged)
                {
                    throw new IOException($"the staged {name} is gone");
                }
                continue;
            }
            moving?.Invoke(name);
            PrepareFolders(hotUpdateDirectory, Path.GetDirectoryName(installed)!);
            if (!LocalState.RemoveFolderInPlaceOfFile(installed, out var problem))
            {
                throw new IOException($"a folder is in the way of {name}: {problem}");
            }
            FileOperations.Move(staged, installed, overwrite: true);
            moved?.Invoke(name);
        }
        if (!removed)
        {
            RemovePreviousOnly(hotUpdateDirectory);
        }
    }

    // Only plain files (or links, removed themselves) under the names the journal gives; a folder there
    // is no file of the previous version, and removing a file already gone is a no-op.
    private void RemovePreviousOnly(string hotUpdateDirectory)
    {
        foreach (var name in Removed ?? [])
        {
            if (HotUpdateNames.Resolve(hotUpdateDirectory, name) is { } installed
                && FileEntries.KindOf(installed) is not (EntryKind.Missing or EntryKind.Directory))
            {
                FileOperations.Delete(installed);
            }
        }
    }
}
