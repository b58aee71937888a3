using System.Text.RegularExpressions;

namespace HotSync.Platform.Content;

/// <summary>
/// The names the launcher keeps for itself in the hot-update directory: its local copies of the
/// server's files, their signatures, the update lock, the staging folder and journal of an update
/// being switched in, and temporary files. A published file under one of these names would be
/// downloaded again on every launch, deleted, or would break the update, so the publisher refuses it
/// and the launcher skips it.
/// </summary>
internal static partial class ReservedNames
{
    /// <summary>The version file, on the server and as the local copy.</summary>
    public const string VersionFile = "versionInfo.txt";

    /// <summary>The asset manifest, on the server and as the local copy.</summary>
    public const string Manifest = "MD5.txt";

    /// <summary>Appended to a signed file's name to name its detached signature.</summary>
    public const string SignatureSuffix = ".sig";

    /// <summary>Held open by the launcher that updates the directory.</summary>
    public const string UpdateLock = "update.lock";

    /// <summary>Says that the files on disk must be checked against the local manifest before it is trusted.</summary>
    public const string PendingMarker = "MD5.txt.pending";

    /// <summary>An earlier launcher's record of an incomplete update.</summary>
    public const string IncomingManifest = "MD5.txt.incoming";

    /// <summary>The folder in which an update gathers its files until it switches them in.</summary>
    public const string StagingFolder = "update.staging";

    /// <summary>The record of a switch in progress, rolled forward by the next launcher after a crash.</summary>
    public const string Journal = "update.journal";

    /// <summary>Names a version whose game code failed to start in a running game, and the version played instead.</summary>
    public const string BrokenVersionMarker = "version.broken";

    /// <summary>The text between a target's name and the random part of a temporary file beside it.</summary>
    public const string TemporaryMarker = ".partial-";

    /// <summary>
    /// Appended to a download's temporary file to name the record that lets a later launch continue it;
    /// a record is as temporary as its file.
    /// </summary>
    public const string ResumeRecordSuffix = ".resume";

    /// <summary>The names reserved at the top of the hot-update directory (compared ignoring letter case).</summary>
    public static IReadOnlyList<string> RootNames { get; } =
    [
        VersionFile,
        Manifest,
        VersionFile + SignatureSuffix,
        Manifest + SignatureSuffix,
        UpdateLock,
        PendingMarker,
        IncomingManifest,
        IncomingManifest + SignatureSuffix,
        StagingFolder,
        Journal,
        BrokenVersionMarker,
    ];

    /// <summary>
    /// True for "&lt;name&gt;.partial-&lt;16 lowercase hex digits&gt;", the form temporary files take, and for
    /// that name with ".resume" after it, a download's resume record.
    /// </summary>
    public static bool IsTemporaryName(string segment)
    {
        ArgumentNullException.ThrowIfNull(segment);
        return TemporaryName().IsMatch(segment);
    }

    /// <summary>
    /// Why a file may not be stored under <paramref name="name"/> ("/"-separated, relative to the
    /// hot-update directory), or null when it may. The name is first reduced the way a path is
    /// resolved ("./a" is "a", "a/../b" is "b"), so that no spelling reaches a reserved file.
    /// </summary>
    public static string? Refusal(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var normal = Normalise(name);
        if (normal is null)
        {
            return "the name does not stay inside the hot-update directory";
        }
        if (normal.Length == 0)
        {
            return "the name names no file";
        }
        var first = normal.Split('/')[0];
        if (RootNames.Any(reserved => string.Equals(reserved, first, StringComparison.OrdinalIgnoreCase)))
        {
            return $"the launcher keeps its own {(first.Length == normal.Length ? "file" : "folder")} \"{first}\" there";
        }
        if (normal.Split('/').Any(IsTemporaryName))
        {
            return $"names ending \"{TemporaryMarker}\" and 16 hex digits are the launcher's temporary files";
        }
        return null;
    }

    /// <summary>
    /// <paramref name="name"/> with "." and empty segments dropped and each ".." taking away the segment
    /// before it; both "/" and "\" separate. Null when a ".." would climb above the start.
    /// </summary>
    public static string? Normalise(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var kept = new List<string>();
        foreach (var segment in name.Split('/', '\\'))
        {
            if (segment is "" or ".")
            {
                continue;
            }
            if (segment == "..")
            {
                if (kept.Count == 0)
                {
                    return null;
                }
                kept.RemoveAt(kept.Count - 1);
                continue;
            }
            kept.Add(segment);
        }
        return string.Join('/', kept);
    }

    [GeneratedRegex(@"^.+\.partial-[0-9a-f]{16}(\.resume)?\z", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryName();
}
