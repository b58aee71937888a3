using System.Text;
using HotSync.Platform.Security;

/// <summary>
/// The signed local manifest as the start-up fetch checks items against it: the digests of each file
/// it lists, read only after the stored "MD5.txt" matched its stored "MD5.txt.sig".
/// </summary>
/// <remarks>
/// An update whose downloads did not all succeed keeps the old local manifest (so the next launch
/// retries), but the files it did put in place were checked against the server's signed manifest.
/// That manifest is kept beside it as <see cref="IncomingFileName"/> with its signature, and a copy
/// listed by either one counts as installed.
/// </remarks>
internal sealed class InstalledManifest
{
    /// <summary>The signed server manifest of an update that is not complete yet; no published name has this form.</summary>
    public const string IncomingFileName = "MD5.txt.incoming";

    /// <summary>Each listed name's digests; of several entries of one name the last counts, as it was downloaded last.</summary>
    private readonly Dictionary<string, (string? Md5, string? Sha256)> _entries;

    private InstalledManifest(Dictionary<string, (string? Md5, string? Sha256)> entries) => _entries = entries;

    /// <summary>
    /// The manifests stored in <paramref name="hotUpdateDirectory"/> (the local one and an incomplete
    /// update's), or null with the reason in <paramref name="problem"/> when neither is present, signed
    /// and a manifest.
    /// </summary>
    public static InstalledManifest? Load(ContentSignature key, string hotUpdateDirectory, out string problem)
    {
        var local = LoadOne(key, Path.Combine(hotUpdateDirectory, ManifestReader.FileName), out problem);
        var incoming = LoadOne(key, Path.Combine(hotUpdateDirectory, IncomingFileName), out _);
        if (incoming is null)
        {
            return local;
        }
        if (local is not null)
        {
            // The incoming update's digests win: its copies are the newer ones.
            foreach (var (name, digests) in incoming._entries)
            {
                local._entries[name] = digests;
            }
            return local;
        }
        return incoming;
    }

    private static InstalledManifest? LoadOne(ContentSignature key, string path, out string problem)
    {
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
    /// Removes the stored manifests and their signatures, so that the next asset update compares every
    /// entry with the file on disk and fetches what is missing or differs.
    /// </summary>
    public static void Remove(string hotUpdateDirectory)
    {
        RemoveSigned(Path.Combine(hotUpdateDirectory, ManifestReader.FileName));
        RemoveIncoming(hotUpdateDirectory);
    }

    /// <summary>Removes an incomplete update's manifest and its signature (the update has completed, or its copies are distrusted).</summary>
    public static void RemoveIncoming(string hotUpdateDirectory) => RemoveSigned(Path.Combine(hotUpdateDirectory, IncomingFileName));

    // The file goes first: a signature left alone matches nothing.
    private static void RemoveSigned(string path)
    {
        PartialFiles.TryDelete(path);
        PartialFiles.TryDelete(SignatureChecks.SignatureOf(path));
    }
}
