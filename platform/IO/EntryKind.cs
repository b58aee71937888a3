namespace HotSync.Platform.IO;

/// <summary>What a name in the file system is, seen without following a link there.</summary>
internal enum EntryKind
{
    /// <summary>Nothing has the name (or it cannot be looked up: the operation on it then reports why).</summary>
    Missing,

    /// <summary>A regular file.</summary>
    File,

    /// <summary>A directory.</summary>
    Directory,

    /// <summary>A symbolic link (a reparse point on Windows), whether or not its target exists.</summary>
    Link,

    /// <summary>A named pipe, socket or device: opening one may block, and reading one never ends or changes it.</summary>
    Special,
}
