using System.Security.Cryptography;

namespace Core;

/// <summary>MD5 digests of files as lowercase hexadecimal text, the form the asset manifest stores.</summary>
public static class MD5Helper
{
    /// <summary>The MD5 digest of the file's whole content as 32 lowercase hexadecimal digits.</summary>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be opened for writing.</exception>
    public static string FileMD5(string filePath)
    {
        // Opened for read and write on purpose: a read-only file fails here, as callers expect.
        using var file = new FileStream(filePath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
#pragma warning disable CA5351 // A content digest matching the manifest's format, not a security measure.
        var digest = MD5.HashData(file);
#pragma warning restore CA5351
        return ByteArrayToString(digest);
    }

    /// <summary>Each byte as two lowercase hexadecimal digits, in order, without separators.</summary>
    public static string ByteArrayToString(byte[] ba) => Convert.ToHexStringLower(ba);
}
