using System.Text.Json;
using Main;

/// <summary>
/// Maps the text of an asset manifest "MD5.txt" onto <see cref="AssetMD5Info"/>: keys are matched to
/// field names exactly, unknown keys are ignored, missing keys leave their field at its default.
/// </summary>
public static class ManifestReader
{
    /// <summary>The manifest's name, in a version's server folder and in the hot-update directory.</summary>
    public const string FileName = "MD5.txt";

    private static readonly JsonSerializerOptions s_options = new() { IncludeFields = true };

    /// <summary>
    /// Maps <paramref name="json"/> (a leading byte order mark ignored) as the engine's JSON mapping does: null when the text maps to no
    /// record (JSON null); the record's <see cref="AssetMD5Info.fileInfo"/> is null when it has no entry list.
    /// </summary>
    /// <exception cref="ManifestFormatException">The text is not JSON of the manifest's shape.</exception>
    public static AssetMD5Info? Map(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        // A byte order mark left by the text decoding is not JSON; a manifest saved by an editor may carry one.
        var text = json.StartsWith('\uFEFF') ? json[1..] : json;
        AssetMD5Info? info;
        try
        {
            if (IsJsonOtherThanAnObject(text))
            {
                // Valid JSON that is not an object (an array, a number, ...) is no record at all.
                return null;
            }
            info = JsonSerializer.Deserialize<AssetMD5Info>(text, s_options);
        }
        catch (JsonException e)
        {
            throw new ManifestFormatException($"{FileName} is not a manifest: {e.Message}", e);
        }
        var entries = info?.fileInfo;
        if (entries != null)
        {
            var missing = entries.IndexOf(null!);
            if (missing >= 0)
            {
                throw new ManifestFormatException($"{FileName}: entry {missing} of \"fileInfo\" is null");
            }
        }
        return info;
    }

    /// <summary>
    /// True when <paramref name="text"/> is complete, valid JSON whose root is neither an object nor null;
    /// throws <see cref="JsonException"/> when such a text is not valid JSON after all.
    /// </summary>
    private static bool IsJsonOtherThanAnObject(string text)
    {
        var first = text.AsSpan().TrimStart();
        if (first.IsEmpty || first[0] is '{' or 'n')
        {
            return false;
        }
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(text));
        if (!reader.Read() || reader.TokenType is JsonTokenType.StartObject or JsonTokenType.Null)
        {
            return false;
        }
        reader.Skip();
        if (reader.Read())
        {
            throw new JsonException("unexpected data after the root value");
        }
        return true;
    }

    /// <summary>Maps <paramref name="json"/> and requires a record with an entry list.</summary>
    /// <exception cref="ManifestFormatException">Not JSON of the manifest's shape, no record, or no entry list.</exception>
    public static AssetMD5Info Read(string json)
    {
        var info = Map(json) ?? throw new ManifestFormatException($"{FileName} maps to no record");
        if (info.fileInfo == null)
        {
            throw new ManifestFormatException($"{FileName} has no \"fileInfo\" entry list");
        }
        return info;
    }
}
