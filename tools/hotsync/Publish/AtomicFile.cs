namespace HotSync.Tool.Publish;

/// <summary>
/// Writes a file so that a reader sees either its old bytes or all of its new ones: the bytes go to a
/// temporary file beside the target, reach the disk, and only then is the temporary file renamed over it.
/// </summary>
internal sealed class AtomicFile
{
    private readonly Action<string, string>? _beforeCommit;

    /// <param name="beforeCommit">
    /// Called with the temporary path and the target path once the bytes are on disk, just before the
    /// rename; a throw aborts the write. Lets callers watch (or interrupt) the order of commits.
    /// </param>
    public AtomicFile(Action<string, string>? beforeCommit = null)
    {
        _beforeCommit = beforeCommit;
    }

    /// <summary>Writes <paramref name="bytes"/> as the whole content of <paramref name="path"/>.</summary>
    public void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, stream => stream.Write(bytes));
    }

    /// <summary>
    /// Writes the content <paramref name="write"/> puts into the stream it is given as the whole content
    /// of <paramref name="path"/>; nothing reaches <paramref name="path"/> if it throws.
    /// </summary>
    public void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var temp = TempPathBeside(path);
        try
        {
            using (var stream = CreateTemp(temp))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            Commit(temp, path);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    // Same directory, so the rename never crosses file systems; dot-prefixed and unique, so it never
    // collides with a listed name or a concurrent writer.
    private static string TempPathBeside(string path)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(directory);
        return Path.Combine(directory, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.partial");
    }

    private static FileStream CreateTemp(string temp) =>
        new(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);

    private void Commit(string temp, string path)
    {
        _beforeCommit?.Invoke(temp, path);
        File.Move(temp, path, overwrite: true);
    }
}
