using HotSync.Platform.IO;

namespace HotSync.Bench.Update;

/// <summary>
/// Brings the file system to rest before a measured iteration. The switch flushes the whole file
/// system, so bytes an earlier iteration or its set-up left unwritten (curl's files, the files just
/// deleted) would otherwise be charged to whichever launcher row comes next.
/// </summary>
internal static class DiskState
{
    /// <summary>Flushes the file system that holds <paramref name="directory"/>.</summary>
    public static void Settle(string directory) => FileSystemFlush.Flush(directory, []);
}
