using System.Security.Cryptography;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Trust;

/// <summary>A file's digests judged on one read of it say what the same bytes judged in memory say.</summary>
public sealed class ContentDigestsTests
{
    private static readonly byte[] s_bytes = [.. Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7))];

    [Theory]
    [InlineData("right", "right", null)]
    [InlineData("right", null, null)]
    [InlineData("RIGHT", "RIGHT", null)]
    [InlineData("wrong", "right", "its MD5 is not its entry's")]
    [InlineData("right", "wrong", "its SHA-256 is not its entry's")]
    [InlineData("wrong", "wrong", "its SHA-256 is not its entry's")]
    [InlineData(null, "right", "its MD5 is not its entry's")]
    [InlineData(null, "wrong", "its SHA-256 is not its entry's")]
    [InlineData(null, null, "its MD5 is not its entry's")]
    public void FileMismatch_SaysWhatMismatchSaysOfTheSameBytes(string? md5, string? sha256, string? expected)
    {
        using var dir = new TempDirectory();
        var path = dir.Combine("item.bin");
        File.WriteAllBytes(path, s_bytes);
        var expectedMd5 = Digest(md5, MD5.HashData(s_bytes));
        var expectedSha256 = Digest(sha256, SHA256.HashData(s_bytes));

        Assert.Equal(expected, ContentDigests.Mismatch(s_bytes, expectedMd5, expectedSha256));
        Assert.Equal(expected, ContentDigests.FileMismatch(path, expectedMd5, expectedSha256));
    }

    private static string? Digest(string? kind, byte[] digest) => kind switch
    {
        "right" => Convert.ToHexStringLower(digest),
        "RIGHT" => Convert.ToHexString(digest),
        "wrong" => Convert.ToHexStringLower(MD5.HashData(digest)).PadRight(digest.Length * 2, '0'),
        _ => null,
    };
}
