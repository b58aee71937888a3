using System.Text;
using HotSync.Platform.Security;

/// <summary>
/// The signed local manifest as the start-up fetch checks items against it: the digests of each file
/// it lists, read only after the stored "MD5.txt" matched its stored "MD5.txt.sig".
/// </summary>
internal sealed class InstalledManifest
{
    /// <summary>Each listed name's digests; of several entries of one name the last counts, as it was downloaded last.</summary>
    private readonly Dictionary<string, (string? Md5, string? Sha256)> _entries;

    private InstalledManifest(Dictionary<string, (string? Md5, string? Sha256)> entries) => _entries = entries;

    /// <summary>
    /// The manifest stored in <paramref name="hotUpdateDirectory"/>, or null with the reason in
    /// <paramref name="problem"/> when it is missing, unsigned, wrongly signed or no manifest.
    /// </summary>
    public static InstalledManifest? Load(ContentSignature key, string hotUpdateDirectory, out string problem)
    {
        var path = Path.Combine(hotUpdateDirectory, ManifestReader.FileName);
        if (!SignatureChecks.StoredFileIsSigned(key, path, UpdateLimits.ManifestBytes, out var bytes, out problem))
        {
            return null;
        }
        try
        {
            var text = Encoding.UTF8.GetString(bytes);
            var manifest = ManifestReader.Read(text);
            var fields = SignedManifestFields.Read(text);
            var entries = new Dictionary<string, (string? Md5, string? Sha256)>(StringComparer.Ordinal);
            for (var i = 0; i < manifest.fileInfo!.Count; i++)
            {
                if (manifest.fileInfo[i].fileName is { } name)
                {
                    entries[name] = (manifest.fileInfo[i].md5, fields.Sha256At(i));
                }
            }
            return new InstalledManifest(entries);
        }
        catch (ManifestFormatException ex)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>Null when <paramref name="bytes"/> are those its entry <paramref name="fileName"/> lists; otherwise why not.</summary>
    public string? Mismatch(string fileName, byte[] bytes) =>
        _entries.TryGetValue(fileName, out var entry)
            ? ContentDigests.Mismatch(bytes, entry.Md5, entry.Sha256)
            : $"it has no entry in the signed {ManifestReader.FileName}";

    /// <summary>
    /// Removes the stored manifest and its signature, so that the next asset update compares every
    /// entry with the file on disk and fetches what is missing or differs.
    /// </summary>
    public static void Remove(string hotUpdateDirectory)
    {
        var path = Path.Combine(hotUpdateDirectory, ManifestReader.FileName);
        // The manifest goes first: a signature left alone matches nothing.
        PartialFiles.TryDelete(path);
        PartialFiles.TryDelete(SignatureChecks.SignatureOf(path));
    }
}
