using Microsoft.Win32.SafeHandles;

namespace HotSync.Platform.IO;

/// <summary>
/// The file-system operations that change the hot-update directory and the preferences: creating,
/// writing, flushing, renaming and deleting files and creating directories. Each one passes a
/// <see cref="FaultPoints"/> step first and then does exactly what the standard library call does.
/// Reads are not routed here: they change nothing a crash could leave behind.
/// </summary>
public static class FileOperations
{
    /// <summary><see cref="Directory.CreateDirectory(string)"/>.</summary>
    public static void CreateDirectory(string path)
    {
        FaultPoints.Pass(FaultStep.CreateDirectory, path);
        Directory.CreateDirectory(path);
    }

    /// <summary>Opens <paramref name="path"/> for writing with <paramref name="mode"/> and <paramref name="share"/>.</summary>
    public static FileStream OpenWrite(string path, FileMode mode, FileShare share = FileShare.None)
    {
        FaultPoints.Pass(FaultStep.Create, path);
        return new FileStream(path, mode, FileAccess.Write, share);
    }

    /// <summary>
    /// Opens a handle to <paramref name="path"/> for writing at offsets (a streamed download), reserving
    /// <paramref name="preallocationSize"/> bytes when it is positive.
    /// </summary>
    public static SafeFileHandle OpenWriteHandle(string path, FileMode mode, FileShare share, long preallocationSize = 0)
    {
        FaultPoints.Pass(FaultStep.Create, path);
        return File.OpenHandle(path, mode, FileAccess.Write, share, FileOptions.None, preallocationSize);
    }

    /// <summary>Writes <paramref name="bytes"/> at the stream's position.</summary>
    public static void Write(FileStream stream, ReadOnlySpan<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(stream);
        FaultPoints.Pass(FaultStep.Write, stream.Name);
        stream.Write(bytes);
    }

    /// <summary>Writes a chunk of a streamed body; not a step of its own (chunking varies), but it fails while the disk is "full".</summary>
    public static void WriteChunk(SafeFileHandle file, string path, ReadOnlySpan<byte> bytes, long offset)
    {
        FaultPoints.ThrowIfFailing(path);
        RandomAccess.Write(file, bytes, offset);
    }

    /// <summary>Closes a streamed body's file once its last byte is written: the step that stands for its writes.</summary>
    public static void CloseWritten(SafeFileHandle file, string path)
    {
        ArgumentNullException.ThrowIfNull(file);
        try
        {
            FaultPoints.Pass(FaultStep.Write, path);
        }
        finally
        {
            file.Dispose();
        }
    }

    /// <summary>Flushes the stream's buffers and pushes its bytes to the disk.</summary>
    public static void FlushToDisk(FileStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        FaultPoints.Pass(FaultStep.Flush, stream.Name);
        stream.Flush(flushToDisk: true);
    }

    /// <summary><see cref="File.Move(string, string, bool)"/>.</summary>
    public static void Move(string source, string destination, bool overwrite)
    {
        FaultPoints.Pass(FaultStep.Rename, source + " -> " + destination);
        File.Move(source, destination, overwrite);
    }

    /// <summary><see cref="File.Delete(string)"/>.</summary>
    public static void Delete(string path)
    {
        FaultPoints.Pass(FaultStep.Delete, path);
        File.Delete(path);
    }

    /// <summary>Removes the directory at <paramref name="path"/> and everything below it; a link inside is removed, never followed.</summary>
    public static void DeleteDirectory(string path)
    {
        FaultPoints.Pass(FaultStep.Delete, path);
        Directory.Delete(path, recursive: true);
    }

    /// <summary>Creates or truncates <paramref name="path"/> and writes <paramref name="bytes"/> (no flush to disk).</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var stream = OpenWrite(path, FileMode.Create);
        if (bytes.Length > 0)
        {
            Write(stream, bytes);
        }
    }
}
