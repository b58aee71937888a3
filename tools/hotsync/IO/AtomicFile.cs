using HotSync.Platform.IO;

namespace HotSync.Tool.IO;

/// <summary>
/// Writes a file so that a reader sees either its old bytes or all of its new ones: the bytes go to a
/// temporary file beside the target, reach the disk, and only then is the temporary file renamed over it.
/// Each step is a fault point (<see cref="FaultPoints"/>), so the tests can fail or kill the tool there.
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
    /// <param name="overwrite">When false, an existing file at the path makes the write fail and stays as it was.</param>
    /// <param name="ownerOnly">
    /// On Unix, the file is readable and writable by its owner only, from its creation on, so no other
    /// user can open it in between; on Windows it takes its folder's permissions either way.
    /// </param>
    /// <exception cref="IOException">The path exists and <paramref name="overwrite"/> is false, or the write fails.</exception>
    public void WriteAllBytes(string path, byte[] bytes, bool overwrite = true, bool ownerOnly = false)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, stream => stream.Write(bytes), ownerOnly, overwrite);
    }

    /// <summary>
    /// Writes the content <paramref name="write"/> puts into the stream it is given as the whole content
    /// of <paramref name="path"/>; nothing reaches <paramref name="path"/> if it throws.
    /// </summary>
    public void Write(string path, Action<Stream> write) => Write(path, write, ownerOnly: false, overwrite: true);

    private void Write(string path, Action<Stream> write, bool ownerOnly, bool overwrite)
    {
        ArgumentNullException.ThrowIfNull(write);
        var temp = TempPathBeside(path);
        try
        {
            FaultPoints.Pass(FaultStep.Create, temp);
            using (var stream = CreateTemp(temp, ownerOnly))
            {
                write(stream);
                FaultPoints.Pass(FaultStep.Flush, temp);
                stream.Flush(flushToDisk: true);
            }
            Commit(temp, path, overwrite);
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

    private static FileStream CreateTemp(string temp, bool ownerOnly)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0,
        };
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        return new FileStream(temp, options);
    }

    // Without overwrite the move itself refuses an existing target, so a file created after the
    // caller's own check is not replaced either.
    private void Commit(string temp, string path, bool overwrite)
    {
        _beforeCommit?.Invoke(temp, path);
        FaultPoints.Pass(FaultStep.Rename, temp + " -> " + path);
        File.Move(temp, path, overwrite);
    }
}
