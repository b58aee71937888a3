using System.Security.Cryptography;
using System.Text.RegularExpressions;
using HotSync.Platform.IO;

namespace HotSync.Tool.Publish;

/// <summary>
/// The folder a version is built in beside the platform's version folders, under a name no player asks
/// for (".1.0.3.partial-&lt;16 hex digits&gt;"), until it is complete and moved under the version's name in
/// one rename. A publish that is killed leaves it behind; the next publish removes it.
/// </summary>
internal static partial class VersionStaging
{
    /// <summary>A fresh, empty staging folder for <paramref name="version"/> in <paramref name="platformDirectory"/>.</summary>
    public static string Create(string platformDirectory, ContentVersion version)
    {
        var path = Path.Combine(platformDirectory, $".{version}.partial-{RandomNumberGenerator.GetHexString(16, lowercase: true)}");
        FileOperations.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// Moves the complete folder <paramref name="staging"/> under the version's name: one rename, so the
    /// version folder appears whole or not at all.
    /// </summary>
    /// <exception cref="IOException">The version folder exists (it is never replaced), or the rename fails.</exception>
    public static void MoveIntoPlace(string staging, string versionDirectory)
    {
        FaultPoints.Pass(FaultStep.Rename, staging + " -> " + versionDirectory);
        Directory.Move(staging, versionDirectory);
    }

    /// <summary>
    /// Takes a version folder that never became live away again: first out of its name in one rename,
    /// so that no half-removed folder is ever seen under it, then removes it.
    /// </summary>
    public static void Withdraw(string platformDirectory, string versionDirectory, ContentVersion version)
    {
        var aside = Path.Combine(platformDirectory, $".{version}.partial-{RandomNumberGenerator.GetHexString(16, lowercase: true)}");
        FaultPoints.Pass(FaultStep.Rename, versionDirectory + " -> " + aside);
        Directory.Move(versionDirectory, aside);
        Remove(aside);
    }

    /// <summary>Removes a staging folder and everything in it.</summary>
    public static void Remove(string staging)
    {
        FaultPoints.Pass(FaultStep.Delete, staging);
        Directory.Delete(staging, recursive: true);
    }

    /// <summary>
    /// Removes what killed publishes left in <paramref name="platformDirectory"/>: staging folders and the
    /// version file's temporary files. Called with the publish lock held, so none of them is in use.
    /// </summary>
    /// <returns>The names removed.</returns>
    public static List<string> RemoveLeftovers(string platformDirectory)
    {
        var removed = new List<string>();
        if (!Directory.Exists(platformDirectory))
        {
            return removed;
        }
        foreach (var directory in Directory.EnumerateDirectories(platformDirectory, ".*", new EnumerationOptions { AttributesToSkip = 0 }))
        {
            var name = Path.GetFileName(directory);
            if (StagingName().IsMatch(name) && IsRealDirectory(directory))
            {
                Remove(directory);
                removed.Add(name);
            }
        }
        foreach (var file in Directory.EnumerateFiles(platformDirectory, ".*", new EnumerationOptions { AttributesToSkip = 0 }))
        {
            var name = Path.GetFileName(file);
            if (VersionFileTempName().IsMatch(name))
            {
                FileOperations.Delete(file);
                removed.Add(name);
            }
        }
        return removed;
    }

    // A link of that name was not made by a publish; removing through it could reach anything.
    private static bool IsRealDirectory(string path) => FileKinds.Of(path) == FileKind.Directory;

    [GeneratedRegex(@"^\.[0-9]+\.[0-9]+\.[0-9]+\.partial-[0-9a-f]{16}\z", RegexOptions.CultureInvariant)]
    private static partial Regex StagingName();

    [GeneratedRegex(@"^\.versionInfo\.txt\.[0-9a-f]{32}\.partial\z", RegexOptions.CultureInvariant)]
    private static partial Regex VersionFileTempName();
}
