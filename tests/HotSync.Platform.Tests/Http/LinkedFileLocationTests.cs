/*
 * Sets what a request may follow inside the data folder against what it may follow elsewhere.
 * ConfinedFolder supplies a data folder (Inside) and a place beyond it (Outside); a test puts a
 * link or pipe between them, runs a request and checks the error text. Tests that write also
 * compare OutsideSnapshot from before and after, to show that nothing beyond the folder changed.
 * Inside, reads refuse links; outside, a link may be read, but a pipe is refused in both places.
 */
using HotSync.Platform.Http;
using HotSync.TestSupport;

namespace HotSync.Platform.Tests.Http;

/// <summary>"file://" requests and downloads to a file with links and named pipes where the files should be.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class LinkedFileLocationTests : IDisposable
{
    private readonly ConfinedFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// In the third case the link is a parent folder, not the file itself, so the check has to
    /// cover the folders on the way, and the reason names "assets", the part that is a link.
    /// </summary>
    [Theory]
    [InlineData("fifo", "Mono.dll.bytes", "Mono.dll.bytes is not a regular file")]
    [InlineData("link", "Mono.dll.bytes", "Mono.dll.bytes is a symbolic link; the launcher does not read through links")]
    [InlineData("linked folder", "assets/Mono.dll.bytes", "assets is a symbolic link; the launcher does not read through links")]
    public void Get_LinkOrFifoInTheDataFolder_FailsAtOnceSayingWhy(string kind, string name, string reason)
    {
        var path = _folder.Inside(name);
        // The outside file really exists, so both links lead to something readable and the failure
        // must come from the refusal, not from a missing file.
        File.WriteAllText(_folder.OutsidePath("Mono.dll.bytes"), "a module outside the data folder");
        switch (kind)
        {
            case "fifo":
                SpecialFiles.MakeFifo(path);
                break;
            case "link":
                File.CreateSymbolicLink(path, _folder.OutsidePath("Mono.dll.bytes"));
                break;
            default:
                Directory.CreateSymbolicLink(_folder.Inside("assets"), _folder.Outside);
                break;
        }

        // Before the fix a pipe's read waited for a writer: the request never completed.
        var request = RequestPump.Complete(HttpRequest.Get("file://" + path));

        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Contains(reason, request.Error, StringComparison.Ordinal);
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// Opening a pipe for reading normally waits for a writer, and there is none here. The
    /// regular-file rule therefore holds for bare paths outside the data folder too.
    /// </summary>
    [Fact]
    public void Get_FifoOutsideTheDataFolder_FailsRatherThanWaiting()
    {
        using var package = new TempDirectory();
        SpecialFiles.MakeFifo(package.Combine("init"));

        var request = RequestPump.Complete(HttpRequest.Get(package.Combine("init")));

        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Contains("is not a regular file", request.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The counterpart of the link cases above: this link lies outside the data folder, so it is
    /// followed and the text of its target comes back.
    /// </summary>
    [Fact]
    public void Get_PackageFileThroughALink_IsRead()
    {
        using var package = new TempDirectory();
        File.CreateSymbolicLink(package.Combine("init"), _folder.OutsidePath("notes.txt"));

        var request = RequestPump.Complete(HttpRequest.Get(package.Combine("init")));

        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal("a file outside the data folder", request.Text);
    }

    [Fact]
    public void GetToFile_TargetFolderIsALinkOut_FailsAndWritesNothingThere()
    {
        using var server = new TempDirectory();
        File.WriteAllText(server.Combine("x.bin"), "downloaded");
        // "data" lies inside by name, but a file written to it would land outside. The error must
        // name the folder that is the link, not the whole target path.
        Directory.CreateSymbolicLink(_folder.Inside("data"), _folder.Outside);
        var before = _folder.OutsideSnapshot();

        var request = RequestPump.Complete(HttpRequest.GetToFile("file://" + server.Combine("x.bin"), _folder.Inside("data", "x.bin.partial-0123456789abcdef")));

        Assert.Equal(RequestResult.DataProcessingError, request.Result);
        Assert.Contains(_folder.Inside("data") + " is a symbolic link; the launcher does not write through links", request.Error, StringComparison.Ordinal);
        Assert.Equal(before, _folder.OutsideSnapshot());
    }

    [Fact]
    public void GetToFile_TargetIsALinkToAnOutsideFile_ReplacesTheLinkNotTheFile()
    {
        using var server = new TempDirectory();
        File.WriteAllText(server.Combine("x.bin"), "downloaded");
        // Here the last part of the target is the link, which is handled differently from a linked
        // parent folder: the request succeeds and puts a file in the link's place.
        File.CreateSymbolicLink(_folder.Inside("x.bin"), _folder.OutsidePath("notes.txt"));
        var before = _folder.OutsideSnapshot();

        var request = RequestPump.Complete(HttpRequest.GetToFile("file://" + server.Combine("x.bin"), _folder.Inside("x.bin")));

        Assert.Equal(RequestResult.Success, request.Result);
        // LinkTarget is null for an ordinary file, so the link itself is gone. Writing through it
        // would have changed notes.txt, which the snapshot comparison below would show.
        Assert.Null(new FileInfo(_folder.Inside("x.bin")).LinkTarget);
        Assert.Equal("downloaded", File.ReadAllText(_folder.Inside("x.bin")));
        Assert.Equal(before, _folder.OutsideSnapshot());
    }
}
