using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace HotSync.Tool.Publish;

/// <summary>One file of a published version, as its manifest lists it.</summary>
/// <param name="FileName">Relative name with "/" separators.</param>
/// <param name="Md5">Lowercase hexadecimal MD5 of the file's bytes.</param>
/// <param name="Size">Size in bytes.</param>
/// <param name="Sha256">Lowercase hexadecimal SHA-256 of the file's bytes, written only for a signed version; null otherwise.</param>
internal sealed record ManifestEntry(string FileName, string Md5, long Size, string? Sha256 = null)
{
    /// <summary>
    /// The entry's check value: the lowercase hexadecimal MD5 of the UTF-8 text fileName "\n" md5 "\n"
    /// size (decimal). A tool that inspects a manifest can tell from it that an entry's three fields
    /// were written together; the launcher ignores it.
    /// </summary>
    public string Md5Verification =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes($"{FileName}\n{Md5}\n{Size.ToString(System.Globalization.CultureInfo.InvariantCulture)}")));
}

/// <summary>What a signed manifest says it is for, in root keys before "fileInfo".</summary>
/// <param name="Version">The version folder the manifest belongs to ("version").</param>
/// <param name="AppId">The application identifier it was published for ("app").</param>
/// <param name="Platform">The platform folder it was published for ("platform").</param>
internal sealed record ManifestClaims(string Version, string AppId, string Platform);

/// <summary>
/// Writes the asset manifest "MD5.txt": {"fileInfo":[...]} with each entry's keys in the launcher's
/// order, and "sha256" after them when the entry has one (readers ignore keys they do not know). A
/// signed manifest also names the version folder, the app and the platform it was published for in
/// root keys "version", "app" and "platform", so that a launcher can tell a signed manifest of another
/// version, app or platform served in this version's folder.
/// </summary>
internal static class ManifestWriter
{
    /// <summary>The manifest's name in the version's StreamingAssets folder.</summary>
    public const string FileName = "MD5.txt";

    /// <summary>The root key naming the version folder the manifest belongs to.</summary>
    public const string VersionKey = "version";

    /// <summary>The root key naming the application identifier the manifest was published for.</summary>
    public const string AppKey = "app";

    /// <summary>The root key naming the platform folder the manifest was published for.</summary>
    public const string PlatformKey = "platform";

    /// <summary>
    /// The manifest's UTF-8 bytes (no byte order mark) for <paramref name="entries"/>, in the given order;
    /// with <paramref name="claims"/>, the root keys "version", "app" and "platform" come first, in that order.
    /// </summary>
    public static byte[] ToUtf8(IEnumerable<ManifestEntry> entries, ManifestClaims? claims = null)
    {
        ArgumentNullException.ThrowIfNull(entries);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            if (claims != null)
            {
                json.WriteString(VersionKey, claims.Version);
                json.WriteString(AppKey, claims.AppId);
                json.WriteString(PlatformKey, claims.Platform);
            }
            json.WriteStartArray("fileInfo");
            foreach (var entry in entries)
            {
                json.WriteStartObject();
                json.WriteString("fileName", entry.FileName);
                json.WriteString("md5", entry.Md5);
                json.WriteNumber("size", entry.Size);
                json.WriteString("md5Verification", entry.Md5Verification);
                if (entry.Sha256 != null)
                {
                    json.WriteString("sha256", entry.Sha256);
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
