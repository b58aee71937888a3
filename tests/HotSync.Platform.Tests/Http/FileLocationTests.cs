using System.Security.Cryptography;
using HotSync.Platform.Http;
using HotSync.TestSupport;

namespace HotSync.Platform.Tests.Http;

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
    public void Get_MissingFile_IsAnErrorResultWithAClearText()
    {
        using var dir = new TempDirectory();
        var url = "file://" + dir.Combine("MD5.txt");

        var request = RequestPump.Complete(HttpRequest.Get(url));

        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Contains("no such file", request.Error);
        Assert.Contains(url, request.Error);
    }

    [Fact]
    public void Get_FileOverTheCap_IsDataProcessingError()
    {
        using var dir = new TempDirectory();
        var path = dir.Combine("big.bytes");
        File.WriteAllBytes(path, new byte[10_000]);

        var request = RequestPump.Complete(HttpRequest.Get("file://" + path, maxBytes: 9_999));

        Assert.Equal(RequestResult.DataProcessingError, request.Result);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void Text_LeadingByteOrderMark_IsDropped()
    {
        using var dir = new TempDirectory();
        var path = dir.Combine("bom.txt");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);

        var request = RequestPump.Complete(HttpRequest.Get("file://" + path));

        Assert.Equal("{}", request.Text);
        Assert.Equal(5, request.Bytes.Length);
    }

    [Fact]
    public void GetToFile_FileLocation_CopiesAndHashes()
    {
        using var dir = new TempDirectory();
        var source = dir.Combine("Mono.dll.bytes");
        var bytes = RandomNumberGenerator.GetBytes(700_000);
        File.WriteAllBytes(source, bytes);

        var request = RequestPump.Complete(HttpRequest.GetToFile("file://" + source, dir.Combine("copy.bytes")));

        Assert.Equal(RequestResult.Success, request.Result);
        Assert.Equal(bytes, File.ReadAllBytes(dir.Combine("copy.bytes")));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), request.Md5);
    }

    [Fact]
    public void GetToFile_FileLocationOntoItself_FailsAndKeepsTheFile()
    {
        using var dir = new TempDirectory();
        var path = dir.Combine("MD5.txt");
        File.WriteAllText(path, "{}");

        var request = RequestPump.Complete(HttpRequest.GetToFile("file://" + path, path));

        Assert.Equal(RequestResult.DataProcessingError, request.Result);
        Assert.Equal("{}", File.ReadAllText(path));
    }
}
