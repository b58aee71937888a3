namespace HotSync.Platform.IO;

/// <summary>
/// A link or a special file where the launcher would write or read inside its data folder. An
/// <see cref="IOException"/>, so that every step that already handles a failed write reports it as one.
/// </summary>
internal sealed class UnsafeEntryException(string entryPath, EntryKind kind, string message) : IOException(message)
{
    /// <summary>The full path of the link or special file that was not gone through.</summary>
    public string EntryPath { get; } = entryPath;

    /// <summary><see cref="EntryKind.Link"/> or <see cref="EntryKind.Special"/>.</summary>
    public EntryKind Kind { get; } = kind;
}
