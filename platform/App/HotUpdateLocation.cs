using HotSync.Platform.IO;
using HotSync.Platform.Logging;

namespace HotSync.Platform.App;

/// <summary>
/// The hot-update directory rules shared by the launcher and the framework, so that both give
/// the same paths and the same log text.
/// </summary>
internal static class HotUpdateLocation
{
    /// <summary>
    /// The hot-update directory: persistent data path + "/" + application identifier + "/" (on Windows
    /// with "\", <see cref="PlatformPaths.Separator"/>, so that no path the launcher forms mixes the two).
    /// Created (logging "创建目录：" and the directory) when missing; computed afresh every call.
    /// Whatever else stands under its name (a link, a file, a pipe) is removed or moved aside first, with a
    /// warning. Creation errors propagate. From the first call on, nothing below the data folder is written or read
    /// through a link (<see cref="FileOperations.ConfineTo"/>).
    /// </summary>
    public static string EnsureDirectory()
    {
        FileOperations.ConfineTo(Application.PersistentDataPath);
        var directory = Application.PersistentDataPath + PlatformPaths.Separator + Application.Identifier + PlatformPaths.Separator;
        // Seen without following a link: one there leads out of the data folder, and every read through it
        // is refused. A link, a file or a special file in its place is put right first.
        if (FileEntries.KindOf(Path.TrimEndingDirectorySeparator(directory)) != EntryKind.Directory && !OwnEntries.ClearForFolder(directory))
        {
            EngineLog.Info("创建目录：" + directory);
            FileOperations.CreateDirectory(directory);
        }
        return directory;
    }

    /// <summary>The item's file in the hot-update directory when it exists there, else its path in the app package (not tested).</summary>
    public static string ResolveItem(string resourceName)
    {
        var hotUpdatePath = Path.Combine(EnsureDirectory(), resourceName);
        return File.Exists(hotUpdatePath) ? hotUpdatePath : Path.Combine(Application.StreamingAssetsPath, resourceName);
    }
}
