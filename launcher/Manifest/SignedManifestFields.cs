using System.Text.Json;

/// <summary>
/// The keys a signed manifest carries besides those the records map: the root "version" (the version
/// folder the manifest was published for) and each entry's "sha256". They are read beside the mapping
/// so that the manifest records stay as the game code knows them.
/// </summary>
/// <param name="Version">The root "version" text; null when the key is absent or not a string.</param>
/// <param name="Sha256">Each entry's "sha256" text in entry order; null where an entry has none.</param>
internal sealed record SignedManifestFields(string? Version, IReadOnlyList<string?> Sha256)
{
    /// <summary>The root key naming the manifest's version folder.</summary>
    public const string VersionKey = "version";

    /// <summary>The entry key holding the file's lowercase hexadecimal SHA-256.</summary>
    public const string Sha256Key = "sha256";

    /// <summary>The entry's SHA-256 text at <paramref name="index"/>, or null.</summary>
    public string? Sha256At(int index) => index >= 0 && index < Sha256.Count ? Sha256[index] : null;

    /// <summary>Reads the fields of a manifest text that <see cref="ManifestReader.Read"/> accepted.</summary>
    /// <exception cref="ManifestFormatException">The text is not JSON.</exception>
    public static SignedManifestFields Read(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var document = JsonDocument.Parse(json.StartsWith('\uFEFF') ? json[1..] : json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return new SignedManifestFields(null, []);
            }
            var version = root.TryGetProperty(VersionKey, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            var sha256 = new List<string?>();
            if (root.TryGetProperty("fileInfo", out var entries) && entries.ValueKind == JsonValueKind.Array)
            {
                foreach (var entry in entries.EnumerateArray())
                {
                    sha256.Add(entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty(Sha256Key, out var s)
                        && s.ValueKind == JsonValueKind.String ? s.GetString() : null);
                }
            }
            return new SignedManifestFields(version, sha256);
        }
        catch (JsonException e)
        {
            throw new ManifestFormatException($"{ManifestReader.FileName} is not a manifest: {e.Message}", e);
        }
    }
}
