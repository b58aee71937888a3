using System.Security.Cryptography;
using HotSync.Platform.Content;
using HotSync.Platform.IO;

namespace HotSync.Platform.Http;

/// <summary>
/// The resume record of a download's temporary file, "&lt;temporary file&gt;.resume" beside it. It is the
/// launcher's own file in the data folder, so it is read and written through the confined file operations:
/// a link, a named pipe or a folder under its name is never followed or opened, only removed. A record
/// replaces the one before it as a whole (a temporary file renamed over it), so a kill leaves the old
/// record or the new one, never half of either.
/// </summary>
internal static class ResumeRecordFile
{
    /// <summary>The record's path for the temporary file at <paramref name="partialPath"/>.</summary>
    public static string PathFor(string partialPath) => partialPath + ReservedNames.ResumeRecordSuffix;

    /// <summary>The record of <paramref name="partialPath"/>, or null when there is none or it cannot be used (a damaged one is removed).</summary>
    public static ResumeRecord? Read(string partialPath)
    {
        var path = PathFor(partialPath);
        var kind = KindOf(path);
        if (kind == FileKind.Missing)
        {
            return null;
        }
        ResumeRecord? record = null;
        if (kind == FileKind.Regular)
        {
            try
            {
                record = ResumeRecord.Parse(FileOperations.ReadAllBytes(path, ResumeRecord.MaxBytes));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A link on the way or in its place, a record too large to be one, or one that cannot be read.
                record = null;
            }
        }
        if (record is null)
        {
            TryRemove(partialPath);
        }
        return record;
    }

    /// <summary>Writes <paramref name="record"/> for <paramref name="partialPath"/>; false when it could not be written (the earlier record, if any, stays).</summary>
    public static bool TryWrite(string partialPath, ResumeRecord record)
    {
        var path = PathFor(partialPath);
        var temporary = path + ReservedNames.TemporaryMarker + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        try
        {
            using (var stream = FileOperations.OpenWrite(temporary, FileMode.CreateNew))
            {
                FileOperations.Write(stream, record.ToBytes());
            }
            if (KindOf(path) == FileKind.Directory)
            {
                FileOperations.DeleteDirectory(path);
            }
            FileOperations.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            return false;
        }
    }

    /// <summary>Removes the record of <paramref name="partialPath"/> (whatever stands under its name); false when something is still there.</summary>
    public static bool TryRemove(string partialPath)
    {
        var path = PathFor(partialPath);
        try
        {
            switch (KindOf(path))
            {
                case FileKind.Missing:
                    return true;
                case FileKind.Directory:
                    FileOperations.DeleteDirectory(path);
                    return true;
                default:
                    FileOperations.Delete(path);
                    return true;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Removes the kept bytes at <paramref name="partialPath"/> and their record; what cannot be removed is replaced by the next download there.</summary>
    public static void Discard(string partialPath)
    {
        TryRemove(partialPath);
        TryDelete(partialPath);
    }

    /// <summary>The entry's kind; one that cannot be examined counts as something other than a file.</summary>
    private static FileKind KindOf(string path)
    {
        try
        {
            return FileKinds.Of(path);
        }
        catch (IOException)
        {
            return FileKind.Other;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (KindOf(path) != FileKind.Missing)
            {
                FileOperations.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file goes with the staging folder; kept bytes are replaced by the fresh download.
        }
    }
}
