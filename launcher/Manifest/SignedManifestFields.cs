using System.Text.Json;

/// <summary>
/// The keys a signed manifest carries besides those the records map: the root "version", "app" and
/// "platform" (the version folder, application identifier and platform folder the manifest was
/// published for) and each entry's "sha256". They are read beside the mapping so that the manifest
/// records stay as the game code knows them.
/// </summary>
/// <param name="Version">The root "version" text; null when the key is absent or not a string.</param>
/// <param name="Sha256">Each entry's "sha256" text in entry order; null where an entry has none.</param>
/// <param name="App">The root "app" text; null when absent or not a string.</param>
/// <param name="Platform">The root "platform" text; null when absent or not a string.</param>
internal sealed record SignedManifestFields(string? Version, IReadOnlyList<string?> Sha256, string? App = null, string? Platform = null)
{
    /// <summary>The root key naming the manifest's version folder.</summary>
    public const string VersionKey = "version";

    /// <summary>The root key naming the application identifier the manifest was published for.</summary>
    public const string AppKey = "app";

    /// <summary>The root key naming the platform folder the manifest was published for.</summary>
    public const string PlatformKey = "platform";

    /// <summary>The entry key holding the file's lowercase hexadecimal SHA-256.</summary>
    public const string Sha256Key = "sha256";

    /// <summary>The entry's SHA-256 text at <paramref name="index"/>, or null.</summary>
    public string? Sha256At(int index) => index >= 0 && index < Sha256.Count ? Sha256[index] : null;

    private static string? RootText(JsonElement root, string key) =>
        root.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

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
            var version = RootText(root, VersionKey);
            var sha256 = new List<string?>();
            if (root.TryGetProperty("fileInfo", out var entries) && entries.ValueKind == JsonValueKind.Array)
            {
                foreach (var entry in entries.EnumerateArray())
                {
                    sha256.Add(entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty(Sha256Key, out var s)
                        && s.ValueKind == JsonValueKind.String ? s.GetString() : null);
                }
            }
            return new SignedManifestFields(version, sha256, RootText(root, AppKey), RootText(root, PlatformKey));
        }
        catch (JsonException e)
        {
            throw new ManifestFormatException($"{ManifestReader.FileName} is not a manifest: {e.Message}", e);
        }
    }
}
