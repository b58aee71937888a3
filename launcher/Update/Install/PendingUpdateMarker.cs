using HotSync.Launcher.Update.Downloads;
using HotSync.Platform.IO;

namespace HotSync.Launcher.Update.Install;

/// <summary>
/// An empty file in the hot-update directory that says an update began downloading and has not stored
/// its manifest yet. While it is absent, the local manifest describes the files on disk, so a file whose
/// local entry differs from the server's cannot already have the server's digest and is not hashed
/// before its download. Correctness never rests on it: a lost marker only costs a download.
/// </summary>
internal static class PendingUpdateMarker
{
    /// <summary>The marker's name; no start-up item has it, and it is no published name.</summary>
    public const string FileName = "MD5.txt.pending";

    public static bool IsSet(string hotUpdateDirectory) => File.Exists(Path.Combine(hotUpdateDirectory, FileName));

    /// <summary>Sets the marker; a failure to write it is ignored (see the type's remarks).</summary>
    public static void Set(string hotUpdateDirectory)
    {
        try
        {
            FileOperations.WriteAllBytes(Path.Combine(hotUpdateDirectory, FileName), []);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without the marker the next launch downloads such a file again instead of hashing it first.
        }
    }

    public static void Clear(string hotUpdateDirectory) => PartialFiles.TryDelete(Path.Combine(hotUpdateDirectory, FileName));
}
