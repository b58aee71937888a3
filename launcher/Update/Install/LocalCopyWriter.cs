using HotSync.Launcher.Update.Downloads;
using HotSync.Platform.IO;

namespace HotSync.Launcher.Update.Install;

/// <summary>
/// Replaces a file in the hot-update directory as a whole: the bytes go to a temporary file beside it,
/// reach the disk, and the temporary file is then renamed over the target. After a crash the target
/// holds either its old bytes or all of the new ones.
/// </summary>
internal static class LocalCopyWriter
{
    /// <summary>Writes <paramref name="bytes"/> as the whole content of <paramref name="path"/>.</summary>
    /// <exception cref="IOException">The file could not be written (no space, a directory in the way).</exception>
    /// <exception cref="UnauthorizedAccessException">No permission to write there.</exception>
    public static void Replace(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var temporary = PartialFiles.Beside(path);
        try
        {
            using (var stream = FileOperations.OpenWrite(temporary, FileMode.CreateNew))
            {
                FileOperations.Write(stream, bytes);
                FileOperations.FlushToDisk(stream);
            }
            FileOperations.Move(temporary, path, overwrite: true);
        }
        catch
        {
            PartialFiles.TryDelete(temporary);
            throw;
        }
    }
}
