using System.Security.Cryptography;
using HotSync.Platform.IO;

namespace HotSync.Launcher.Update.Downloads;

/// <summary>
/// Temporary files beside a target: "&lt;name&gt;.partial-&lt;16 hex digits&gt;". The random part keeps two
/// writers (or a leftover from a crash) apart, and no start-up item or published name has that form.
/// </summary>
internal static class PartialFiles
{
    /// <summary>The text between a target's name and the random part.</summary>
    public const string Marker = ".partial-";

    /// <summary>A fresh temporary path beside <paramref name="targetPath"/>.</summary>
    public static string Beside(string targetPath) =>
        targetPath + Marker + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    /// <summary>
    /// The temporary path of a download of the file with <paramref name="md5"/>, <paramref name="sha256"/>
    /// and <paramref name="size"/> to <paramref name="targetPath"/>: the same at every launch for the same
    /// file, so that a later launch finds what an earlier one kept and continues it, and another for any
    /// other content under that name. Only the launcher holding the update lock downloads into staging,
    /// so no second writer shares it.
    /// </summary>
    public static string ForDownload(string targetPath, string md5, string? sha256, long size)
    {
        var identity = FormattableString.Invariant($"{md5.ToLowerInvariant()}\n{sha256?.ToLowerInvariant()}\n{size}");
        return targetPath + Marker + Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(identity)).AsSpan(0, 8));
    }

    /// <summary>Removes <paramref name="path"/> if it is there; a failure to remove is only reported as false.</summary>
    public static bool TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                FileOperations.Delete(path);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
