using System.Security.Cryptography;
using HotSync.Platform.Http;
using HotSync.TestSupport;

namespace HotSync.Platform.Tests.Http;

/// <summary>
/// xUnit does not run classes of one collection side by side, which matters because requests
/// complete through the main thread's queue.
/// </summary>
[Collection(MainThreadCollection.Name)]
public class FileLocationTests
{
    [Theory]
    [InlineData("versionInfo.txt")]
    [InlineData("a b#c%20.txt")]
    public void Get_FileLocation_ReadsTheNamedFileFromDisk(string name)
    {
        using var dir = new TempDirectory();
        var path = dir.Combine(name);
        File.WriteAllText(path, "major=1\nminor=0\npatch=3");

        // "file://" directly followed by the absolute path, as the launcher's path rules build it.
        var request = RequestPump.Complete(HttpRequest.Get("file://" + path));

        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal("major=1\nminor=0\npatch=3", request.Text);
    }

    [Fact]
    public void Get_PlainAbsolutePath_IsReadFromDisk()
    {
        using var dir = new TempDirectory();
        var path = dir.Combine("init");
        File.WriteAllBytes(path, [1, 2, 3]);

        // The app package's location comes without a scheme from the start-up rule.
        var request = RequestPump.Complete(HttpRequest.Get(path));

        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal([1, 2, 3], request.Bytes);
    }

    [Fact]
    public void Get_MissingFile_IsAnErrorResultWithAClearText()
    {
        using var dir = new TempDirectory();
        var url = "file://" + dir.Combine("MD5.txt");

        var request = RequestPump.Complete(HttpRequest.Get(url));

        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Contains("no such file", request.Error);
        // The error repeats the location as the caller gave it, scheme included.
        Assert.Contains(url, request.Error);
    }

    [Fact]
    public void Get_FileOverTheCap_IsDataProcessingError()
    {
        using var dir = new TempDirectory();
        var path = dir.Combine("big.bytes");
        File.WriteAllBytes(path, new byte[10_000]);

        // The cap is one byte below the file's 10,000, the smallest excess there is. The content
        // is dropped as a whole, not cut off at the cap.
        var request = RequestPump.Complete(HttpRequest.Get("file://" + path, maxBytes: 9_999));

        Assert.Equal(RequestResult.DataProcessingError, request.Result);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void Text_LeadingByteOrderMark_IsDropped()
    {
        using var dir = new TempDirectory();
        var path = dir.Combine("bom.txt");
        // Three bytes of mark and two of text: Text loses the mark, while Bytes keeps the five
        // bytes as they are on disk.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);

        var request = RequestPump.Complete(HttpRequest.Get("file://" + path));

        Assert.Equal("{}", request.Text);
        Assert.Equal(5, request.Bytes.Length);
    }

    /// <summary>
    /// The sizes sit on the edges of the copy's paths: 16 KiB and one byte more, one byte past 512
    /// KiB, and a little over 5 MiB. Keep them in step when a buffer size or threshold changes, or
    /// an edge goes untested.
    /// </summary>
    [Theory]
    [InlineData(700_000, DownloadDigests.Md5, false)]
    [InlineData(700_000, DownloadDigests.Md5, true)]
    [InlineData(16 * 1024, DownloadDigests.Md5, true)] // written on the reader's thread
    [InlineData(16 * 1024 + 1, DownloadDigests.Md5 | DownloadDigests.Sha256, false)]
    [InlineData(512 * 1024 + 1, DownloadDigests.Md5 | DownloadDigests.Sha256, true)] // a full chunk, then a last one of a byte
    [InlineData(5 * 1024 * 1024 + 3, DownloadDigests.Md5, false)] // large enough for its space to be reserved up front
    [InlineData(5 * 1024 * 1024 + 3, DownloadDigests.Sha256, true)]
    [InlineData(700_000, DownloadDigests.None, false)]
    public void GetToFile_FileLocation_CopiesAndHashes(int size, DownloadDigests digests, bool targetExists)
    {
        using var dir = new TempDirectory();
        var source = dir.Combine("Mono.dll.bytes");
        // Random content makes a chunk that is lost, repeated or out of place show up in the
        // comparison, and it differs from the zeros of the older target.
        var bytes = RandomNumberGenerator.GetBytes(size);
        File.WriteAllBytes(source, bytes);
        if (targetExists)
        {
            // A longer file already at the target must not leave its tail behind.
            File.WriteAllBytes(dir.Combine("copy.bytes"), new byte[size + 4096]);
        }

        var request = RequestPump.Complete(HttpRequest.GetToFile("file://" + source, dir.Combine("copy.bytes"), digests: digests));

        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal(bytes, File.ReadAllBytes(dir.Combine("copy.bytes")));
        // A digest that was not asked for must be null rather than empty; one that was is
        // lower-case hex of the whole content.
        Assert.Equal(digests.HasFlag(DownloadDigests.Md5) ? Convert.ToHexStringLower(MD5.HashData(bytes)) : null, request.Md5);
        Assert.Equal(digests.HasFlag(DownloadDigests.Sha256) ? Convert.ToHexStringLower(SHA256.HashData(bytes)) : null, request.Sha256);
        Assert.Equal(size, request.BytesReceived);
    }

    /// <summary>
    /// The strings are path segments: the first case becomes new/dir/copy.bytes, two folders deep,
    /// and the second lands in a folder that already exists.
    /// </summary>
    [Theory]
    [InlineData("new", "dir", "copy.bytes")] // folders that do not exist yet are made
    [InlineData("copy.bytes")]
    public void GetToFile_TargetFolder_IsMadeWhenMissing(params string[] target)
    {
        using var dir = new TempDirectory();
        File.WriteAllBytes(dir.Combine("source.bytes"), [1, 2, 3]);

        var request = RequestPump.Complete(HttpRequest.GetToFile("file://" + dir.Combine("source.bytes"), dir.Combine(target)));

        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(dir.Combine(target)));
    }

    [Fact]
    public void GetToFile_TargetFolderIsAFile_IsDataProcessingErrorNamingThePath()
    {
        using var dir = new TempDirectory();
        File.WriteAllBytes(dir.Combine("source.bytes"), [1, 2, 3]);
        // A file holds the name that the target needs for its folder, so the folder cannot be
        // made. The request must report this and leave that file as it was.
        File.WriteAllText(dir.Combine("taken"), "a file where a folder is wanted");
        var target = dir.Combine("taken", "copy.bytes");

        var request = RequestPump.Complete(HttpRequest.GetToFile("file://" + dir.Combine("source.bytes"), target));

        Assert.Equal(RequestResult.DataProcessingError, request.Result);
        Assert.Contains("Cannot write the download to " + target, request.Error);
        Assert.Equal("a file where a folder is wanted", File.ReadAllText(dir.Combine("taken")));
    }

    [Fact]
    public void GetToFile_FileLocationOntoItself_FailsAndKeepsTheFile()
    {
        using var dir = new TempDirectory();
        var path = dir.Combine("MD5.txt");
        File.WriteAllText(path, "{}");

        // Source and target are one file. Opening the target for writing first would empty the
        // source before it was read, so the request has to fail before touching it.
        var request = RequestPump.Complete(HttpRequest.GetToFile("file://" + path, path));

        Assert.Equal(RequestResult.DataProcessingError, request.Result);
        Assert.Equal("{}", File.ReadAllText(path));
    }
}
