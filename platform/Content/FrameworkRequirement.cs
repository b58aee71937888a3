using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace HotSync.Platform.Content;

/// <summary>
/// The HotSync framework version that content needs: the version of HotSync its modules were built
/// against. The build writes it into the content set as <see cref="RecordFileName"/>; a publish carries it
/// to players as a "hotsync=X.Y.Z" line of the version file, after the three version lines (which are all
/// that a reader of the version uses, so a launcher that knows nothing of it still reads the file). A
/// launcher compares it with the framework it carries before it downloads anything.
/// </summary>
public static class FrameworkRequirement
{
    /// <summary>The record's file name at the top of a content set: <c>{ "hotsync": "X.Y.Z" }</c>.</summary>
    public const string RecordFileName = "hotsync.json";

    /// <summary>The key of the record, in the record file and as the version file's line "hotsync=X.Y.Z".</summary>
    public const string Key = "hotsync";

    /// <summary>The name of the framework assembly's metadata entry that holds the version it is.</summary>
    public const string AssemblyMetadataKey = "HotSyncVersion";

    private const int VersionLineCount = 3;

    /// <summary>
    /// Reads a version "X.Y.Z" (two to four numeric parts); a pre-release or build suffix after "-" or "+"
    /// is not compared and is dropped. False when the text is not such a version.
    /// </summary>
    public static bool TryParse(string? text, out Version version)
    {
        version = new Version(0, 0);
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        var core = text.Trim();
        var suffix = core.IndexOfAny(['-', '+']);
        if (suffix >= 0)
        {
            core = core[..suffix];
        }
        if (core.Split('.') is not { Length: >= 2 and <= 4 } parts
            || parts.Any(p => p.Length == 0 || p.AsSpan().ContainsAnyExceptInRange('0', '9')))
        {
            return false;
        }
        return Version.TryParse(core, out version!);
    }

    /// <summary>
    /// The "hotsync=" value of a version file's text: looked for in the lines after the first three and
    /// before a "signature=" line. Null when the file carries none.
    /// </summary>
    /// <exception cref="FormatException">The file names a requirement twice.</exception>
    public static string? FromVersionFile(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Split('\n');
        string? value = null;
        for (var i = VersionLineCount; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.StartsWith("signature=", StringComparison.Ordinal))
            {
                break;
            }
            if (!line.StartsWith(Key + "=", StringComparison.Ordinal))
            {
                continue;
            }
            if (value != null)
            {
                throw new FormatException($"the version file names the HotSync version it needs twice");
            }
            value = line[(Key.Length + 1)..];
        }
        return value;
    }

    /// <summary>The version line to append after a version file's three version lines.</summary>
    public static string VersionFileLine(string version) => Key + "=" + version + "\n";

    /// <summary>
    /// Reads the record file at <paramref name="path"/>, <c>{ "hotsync": "X.Y.Z" }</c>, and returns its
    /// version text; null when there is no such file.
    /// </summary>
    /// <exception cref="FormatException">The file is not such a record.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static string? ReadRecord(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(Key, out var value)
                && value.ValueKind == JsonValueKind.String
                && TryParse(value.GetString(), out _))
            {
                return value.GetString()!.Trim();
            }
        }
        catch (JsonException)
        {
            // Reported below, as any other record that does not read.
        }
        throw new FormatException(string.Create(CultureInfo.InvariantCulture,
            $"{path} is not a HotSync version record ({{ \"{Key}\": \"X.Y.Z\" }})"));
    }

    /// <summary>The version of HotSync an assembly was built as (its "HotSyncVersion" metadata), or null when it names none.</summary>
    public static Version? Of(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var text = assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == AssemblyMetadataKey)?.Value;
        return TryParse(text, out var version) ? version : null;
    }
}
