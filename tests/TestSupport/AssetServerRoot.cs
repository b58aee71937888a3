using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace HotSync.TestSupport;

/// <summary>One entry of a test manifest; <see cref="Md5"/> may be set to a wrong digest on purpose.</summary>
public sealed record ManifestEntry(string FileName, string Md5, long Size);

/// <summary>
/// An asset server's directory tree as the launcher addresses it: &lt;platform&gt;/versionInfo.txt and
/// &lt;platform&gt;/&lt;X.Y.Z&gt;/StreamingAssets/ with the files and their manifest "MD5.txt". Tests write
/// versions straight into it, including broken ones a real publisher would refuse.
/// </summary>
public sealed class AssetServerRoot(string root, string platform = "Android")
{
    public string Root { get; } = Path.GetFullPath(root);

    public string Platform { get; } = platform;

    /// <summary>The folder of a version's files and manifest.</summary>
    public string StreamingAssets(string version) => Path.Combine(Root, Platform, version, "StreamingAssets");

    public static string Md5Hex(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>Writes the files of <paramref name="version"/>, then its manifest, then the version file; returns the manifest entries.</summary>
    public IReadOnlyList<ManifestEntry> Publish(string version, IReadOnlyDictionary<string, byte[]> files)
    {
        var entries = new List<ManifestEntry>();
        foreach (var (name, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            var path = Path.Combine(StreamingAssets(version), name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            entries.Add(new ManifestEntry(name, Md5Hex(bytes), bytes.Length));
        }
        WriteManifest(version, entries);
        WriteVersionFile(version);
        return entries;
    }

    /// <summary>Replaces the manifest of <paramref name="version"/> with these entries, in this order.</summary>
    public void WriteManifest(string version, IEnumerable<ManifestEntry> entries)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("fileInfo");
            foreach (var entry in entries)
            {
                json.WriteStartObject();
                json.WriteString("fileName", entry.FileName);
                json.WriteString("md5", entry.Md5);
                json.WriteNumber("size", entry.Size);
                json.WriteString("md5Verification", "");
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        WriteManifestText(version, Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>Replaces the manifest of <paramref name="version"/> with any text (not JSON, say).</summary>
    public void WriteManifestText(string version, string text)
    {
        Directory.CreateDirectory(StreamingAssets(version));
        File.WriteAllText(Path.Combine(StreamingAssets(version), "MD5.txt"), text);
    }

    /// <summary>Writes the version file "major=X\nminor=Y\npatch=Z\n" for "X.Y.Z".</summary>
    public void WriteVersionFile(string version)
    {
        var parts = version.Split('.');
        WriteVersionFileText($"major={parts[0]}\nminor={parts[1]}\npatch={parts[2]}\n");
    }

    /// <summary>Replaces the version file with any text (a malformed one, say).</summary>
    public void WriteVersionFileText(string text)
    {
        Directory.CreateDirectory(Path.Combine(Root, Platform));
        File.WriteAllText(Path.Combine(Root, Platform, "versionInfo.txt"), text);
    }
}
