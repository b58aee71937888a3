using System.Text;
using HotSync.Launcher.Update;
using HotSync.Launcher.Update.Downloads;
using HotSync.Launcher.Update.Install;
using HotSync.Platform.Content;
using HotSync.Platform.Security;

/// <summary>
/// The installed version's manifest as the start-up fetch reads it: which files belong to the installed
/// version, and, with a content key, the digests each must have, read only after the stored "MD5.txt"
/// matched its stored "MD5.txt.sig".
/// </summary>
internal sealed class InstalledManifest
{
    /// <summary>Each listed name's digests; of several entries of one name the last counts, as it was downloaded last.</summary>
    private readonly Dictionary<string, (string? Md5, string? Sha256)> _entries;

    /// <summary>True when the digests come from a manifest checked against its signature, so the copies are checked too.</summary>
    private readonly bool _signed;

    private InstalledManifest(Dictionary<string, (string? Md5, string? Sha256)> entries, bool signed, Main.AssetMD5Info info)
    {
        _entries = entries;
        _signed = signed;
        Info = info;
    }

    /// <summary>The manifest's records, with an entry list.</summary>
    public Main.AssetMD5Info Info { get; }

    /// <summary>
    /// The manifest stored in <paramref name="hotUpdateDirectory"/>, or null with the reason in
    /// <paramref name="problem"/> when there is none, it cannot be read, or (with <paramref name="key"/>)
    /// it is not signed.
    /// </summary>
    public static InstalledManifest? Load(ContentSignature? key, string hotUpdateDirectory, out string problem) =>
        Load(key, hotUpdateDirectory, versionFolder: null, checkClaims: false, out problem);

    /// <summary>
    /// As <see cref="Load(ContentSignature?, string, out string)"/>, and with <paramref name="checkClaims"/>
    /// the manifest must also claim this app, platform and <paramref name="versionFolder"/>, the version
    /// the local version file stands for.
    /// </summary>
    public static InstalledManifest? Load(ContentSignature? key, string hotUpdateDirectory, string? versionFolder, bool checkClaims, out string problem)
    {
        var path = Path.Combine(hotUpdateDirectory, ReservedNames.Manifest);
        byte[] bytes;
        if (key is not null)
        {
            if (!SignatureChecks.StoredFileIsSigned(key, path, UpdateLimits.ManifestBytes, out bytes, out problem))
            {
                return null;
            }
        }
        else if (!TryReadPlain(path, out bytes, out problem))
        {
            return null;
        }
        try
        {
            var text = Encoding.UTF8.GetString(bytes);
            var manifest = ManifestReader.Read(text);
            if (checkClaims && LocalCopyClaims.ManifestProblem(text, versionFolder, signed: key is not null) is { } claim)
            {
                problem = claim;
                return null;
            }
            var fields = key is null ? null : SignedManifestFields.Read(text);
            var entries = ContentDigests.ByName(manifest, fields);
            problem = "";
            return new InstalledManifest(entries, signed: key is not null, manifest);
        }
        catch (ManifestFormatException ex)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>The names the manifest lists.</summary>
    public IEnumerable<string> Names => _entries.Keys;

    /// <summary>The digests listed for <paramref name="fileName"/>; false when it is not listed.</summary>
    public bool TryGetDigests(string fileName, out string? md5, out string? sha256)
    {
        var found = _entries.TryGetValue(fileName, out var entry);
        (md5, sha256) = entry;
        return found;
    }

    /// <summary>True when <paramref name="fileName"/> is a file of the installed version.</summary>
    public bool Lists(string fileName) => _entries.ContainsKey(fileName);

    /// <summary>
    /// Null when <paramref name="bytes"/> may be loaded as the installed <paramref name="fileName"/>;
    /// otherwise why not. Unsigned, the copy is taken as installed; signed, it must have its entry's digests.
    /// </summary>
    public string? Mismatch(string fileName, byte[] bytes)
    {
        if (!_signed)
        {
            return null;
        }
        return _entries.TryGetValue(fileName, out var entry)
            ? ContentDigests.Mismatch(bytes, entry.Md5, entry.Sha256)
            : $"it has no entry in the signed {ReservedNames.Manifest}";
    }

    private static bool TryReadPlain(string path, out byte[] bytes, out string problem)
    {
        bytes = [];
        if (!LocalState.IsRegularFile(path))
        {
            problem = $"there is no {ReservedNames.Manifest}";
            return false;
        }
        try
        {
            if (new FileInfo(path).Length > UpdateLimits.ManifestBytes)
            {
                problem = $"{ReservedNames.Manifest} is larger than a manifest can be";
                return false;
            }
            bytes = File.ReadAllBytes(path);
            problem = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"{ReservedNames.Manifest} cannot be read: {ex.Message}";
            return false;
        }
    }
}
