/*
 * Creates entries of different kinds in a temporary folder and checks what FileKinds.Of calls
 * them. The entry itself is judged, so a link is a Link whether it leads to a file, a folder or
 * nothing, and sockets, pipes and devices are told apart.
 */
using System.Net.Sockets;
using HotSync.Platform.IO;
using HotSync.TestSupport;

namespace HotSync.Platform.Tests.IO;

public sealed class FileKindsTests : IDisposable
{
    private readonly TempDirectory _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Of_EachKindOfEntry_TellsItWithoutFollowingLinks()
    {
        var file = _temp.Combine("file");
        File.WriteAllText(file, "x");
        var folder = _temp.Combine("folder");
        Directory.CreateDirectory(folder);
        File.CreateSymbolicLink(_temp.Combine("link-to-file"), file);
        Directory.CreateSymbolicLink(_temp.Combine("link-to-folder"), folder);
        File.CreateSymbolicLink(_temp.Combine("dangling"), _temp.Combine("nothing"));
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // Binding creates the socket's entry in the folder; no listener or connection is needed.
        socket.Bind(new UnixDomainSocketEndPoint(_temp.Combine("socket")));
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", _temp.Combine("fifo")))
        {
            // The command runs as a separate process, so the pipe is sure to be in place for the
            // asserts only once it has exited.
            mkfifo.WaitForExit();
        }

        Assert.Equal(FileKind.Regular, FileKinds.Of(file));
        Assert.Equal(FileKind.Directory, FileKinds.Of(folder));
        Assert.Equal(FileKind.Link, FileKinds.Of(_temp.Combine("link-to-file")));
        Assert.Equal(FileKind.Link, FileKinds.Of(_temp.Combine("link-to-folder")));
        Assert.Equal(FileKind.Link, FileKinds.Of(_temp.Combine("dangling")));
        Assert.Equal(FileKind.Socket, FileKinds.Of(_temp.Combine("socket")));
        Assert.Equal(FileKind.Fifo, FileKinds.Of(_temp.Combine("fifo")));
        Assert.Equal(FileKind.Device, FileKinds.Of("/dev/null"));
        Assert.Equal(FileKind.Missing, FileKinds.Of(_temp.Combine("nothing")));
        // Here the parent is a plain file, which the system reports with a different error than an
        // absent name; both must count as Missing.
        Assert.Equal(FileKind.Missing, FileKinds.Of(Path.Combine(file, "below-a-file")));
    }
}
