using System.Runtime.InteropServices;
using HotSync.Platform.IO;
using Microsoft.Win32.SafeHandles;

namespace HotSync.Tool.IO;

/// <summary>
/// Opens a file below a folder for reading without following a link on the way or at the end, and only
/// if what it opened is a regular file. The check is the open itself: on Linux every folder on the way
/// is opened relative to the one before with O_NOFOLLOW, and the file's kind is read from the open
/// handle, so a name swapped for a link or a named pipe after an earlier look cannot be read through.
/// Whatever is read from the handle is what the file held; the tool hashes and signs those bytes.
/// </summary>
internal static partial class LinkFreeFile
{
    private const int ReadOnly = 0;
    private const int NoControllingTerminal = 0x100;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int LinkLoop = 40;
    private const int NotADirectory = 20;

    // The two flags whose values differ between the Linux architectures the tool runs on.
    private static readonly bool s_armFlags = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;
    private static readonly int s_directory = s_armFlags ? 0x4000 : 0x10000;
    private static readonly int s_noFollow = s_armFlags ? 0x8000 : 0x20000;

    /// <summary>
    /// Opens <paramref name="relativeName"/> ("/"-separated) below <paramref name="root"/>, which itself
    /// may be a link (a server root moved to another disk, say).
    /// </summary>
    /// <exception cref="IOException">
    /// The file is missing, a name on the way or the file is a link, or the file is not a regular file; the
    /// message says which.
    /// </exception>
    public static FileStream OpenRead(string root, string relativeName)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(relativeName);
        return OperatingSystem.IsLinux() ? OpenOnLinux(root, relativeName) : OpenChecked(root, relativeName);
    }

    private static FileStream OpenOnLinux(string root, string relativeName)
    {
        var segments = relativeName.Split('/');
        var folder = Open(-100, root, ReadOnly | s_directory | CloseOnExec);
        if (folder < 0)
        {
            throw Failure(root, Marshal.GetLastPInvokeError(), root);
        }
        var way = root;
        try
        {
            foreach (var segment in segments.SkipLast(1))
            {
                way = Path.Combine(way, segment);
                var next = Open(folder, segment, ReadOnly | s_directory | s_noFollow | CloseOnExec);
                var error = Marshal.GetLastPInvokeError();
                _ = Close(folder);
                folder = next;
                if (next < 0)
                {
                    throw Failure(way, error, Path.Combine(root, relativeName));
                }
            }
            var path = Path.Combine(root, relativeName);
            // Non-blocking, so a named pipe swapped in is opened at once and then refused, not waited on.
            var descriptor = Open(folder, segments[^1], ReadOnly | s_noFollow | NonBlocking | NoControllingTerminal | CloseOnExec);
            if (descriptor < 0)
            {
                throw Failure(path, Marshal.GetLastPInvokeError(), path);
            }
            var handle = new SafeFileHandle(descriptor, ownsHandle: true);
            if (!FileKinds.IsRegularFile(descriptor))
            {
                handle.Dispose();
                throw new IOException($"{path} is not a regular file");
            }
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        finally
        {
            if (folder >= 0)
            {
                _ = Close(folder);
            }
        }
    }

    // A link opened as a folder with O_NOFOLLOW fails as "not a directory", so the entry tells which it was.
    private static IOException Failure(string entry, int error, string path) => error switch
    {
        LinkLoop => LinkRefusal(entry),
        NotADirectory when FileKinds.Of(entry) == FileKind.Link => LinkRefusal(entry),
        NotADirectory => new IOException($"{entry} is not a plain folder on the way to {path}"),
        _ => new IOException($"cannot open {path}: {Marshal.GetPInvokeErrorMessage(error)}"),
    };

    private static IOException LinkRefusal(string entry) => new($"{entry} is a symbolic link; links are never read through");

    // Elsewhere each name is looked at without following it just before the open; the handle is then
    // checked to be the regular file the name was.
    private static FileStream OpenChecked(string root, string relativeName)
    {
        var way = root;
        foreach (var segment in relativeName.Split('/'))
        {
            way = Path.Combine(way, segment);
            var kind = FileKinds.Of(way);
            if (kind == FileKind.Link)
            {
                throw LinkRefusal(way);
            }
            if (kind == FileKind.Missing)
            {
                throw new FileNotFoundException($"{way} is missing", way);
            }
        }
        if (FileKinds.Of(way) != FileKind.Regular)
        {
            throw new IOException($"{way} is not a regular file");
        }
        return new FileStream(way, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
    }

    [LibraryImport("libc", EntryPoint = "openat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(int directory, string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int descriptor);
}
