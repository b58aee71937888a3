/*
 * Checks MD5Helper against known digests of real files, written to the scratch directory that the
 * base class creates and deletes around each test. It also covers the hex formatter on its own.
 */
using Core;

namespace Core.Tests.Support;

public sealed class MD5HelperTests : ScratchDirectoryTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void FileMD5_Content_IsLowercaseHexDigest(string content, string expected)
    {
        var path = Path.Combine(Scratch, "file.bin");
        // WriteAllText writes UTF-8 without a byte order mark, so "abc" is exactly three bytes and
        // the digest matches.
        File.WriteAllText(path, content);
        Assert.Equal(expected, MD5Helper.FileMD5(path));
    }

    [Fact]
    public void FileMD5_MissingFile_ThrowsFileNotFound()
    {
        Assert.Throws<FileNotFoundException>(() => MD5Helper.FileMD5(Path.Combine(Scratch, "absent.bin")));
    }

    [Fact]
    public void FileMD5_AfterHashing_LeavesTheFileFree()
    {
        var path = Path.Combine(Scratch, "file.bin");
        File.WriteAllText(path, "data");
        MD5Helper.FileMD5(path);
        // FileShare.None makes this open fail if the hashing call still holds a handle.
        using var exclusive = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        Assert.True(exclusive.CanWrite);
    }

    /// <summary>
    /// 0x0F must give "0f": dropping the leading zero would shorten the digest.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, 0xAB, 0x0F }, "00ab0f")]
    [InlineData(new byte[0], "")]
    public void ByteArrayToString_Bytes_TwoLowercaseDigitsEach(byte[] bytes, string expected)
    {
        Assert.Equal(expected, MD5Helper.ByteArrayToString(bytes));
    }
}
