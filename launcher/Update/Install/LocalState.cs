using HotSync.Platform.IO;

namespace HotSync.Launcher.Update.Install;

/// <summary>
/// Repairs of the hot-update directory's own files that would otherwise stop every later launch: a
/// folder standing where the launcher keeps a file of its own.
/// </summary>
internal static class LocalState
{
    /// <summary>
    /// Removes a real folder (not a link) at <paramref name="path"/>, with what it holds; links inside it
    /// are removed, never followed. True when nothing is in the way any more.
    /// </summary>
    public static bool RemoveFolderInPlaceOfFile(string path, out string problem)
    {
        problem = "";
        var info = new DirectoryInfo(path);
        if (!info.Exists || info.LinkTarget is not null)
        {
            return true;
        }
        try
        {
            FileOperations.DeleteDirectory(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>True when <paramref name="path"/> is a plain file: not missing, not a folder, a link or a special file.</summary>
    public static bool IsRegularFile(string path) => FileKinds.IsRegularFile(path);
}
