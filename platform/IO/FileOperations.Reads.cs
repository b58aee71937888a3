namespace HotSync.Platform.IO;

internal static partial class FileOperations
{
    /// <summary>
    /// The bytes of the launcher's own file at <paramref name="path"/>, read only when it is a plain file
    /// of at most <paramref name="maxBytes"/>: below a confined root no link is read through, and nowhere is
    /// a named pipe, socket or device opened (a pipe waits for a writer, a device never ends). Not a step.
    /// </summary>
    /// <exception cref="UnsafeEntryException">A link on the way or at the name, or a special file there.</exception>
    /// <exception cref="IOException">The file is larger than <paramref name="maxBytes"/>, missing, or cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">A folder stands there, or reading is not allowed.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (ConfinedPaths.ReadRefusal(path) is { } refusal)
        {
            throw new UnsafeEntryException(Path.GetFullPath(path), FileEntries.KindOf(path) == EntryKind.Special ? EntryKind.Special : EntryKind.Link, refusal);
        }
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var length = RandomAccess.GetLength(handle);
        if (length > maxBytes)
        {
            throw new IOException(FormattableString.Invariant($"{path} holds {length} bytes, more than the {maxBytes} the launcher reads of it"));
        }
        var bytes = new byte[length];
        var read = 0;
        while (read < bytes.Length)
        {
            var got = RandomAccess.Read(handle, bytes.AsSpan(read), read);
            if (got == 0)
            {
                // Cut short by another writer since the length was read.
                return bytes[..read];
            }
            read += got;
        }
        return bytes;
    }
}
