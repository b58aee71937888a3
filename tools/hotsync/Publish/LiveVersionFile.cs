using System.Globalization;
using System.Text;
using HotSync.Platform.Content;
using HotSync.Platform.IO;
using HotSync.Platform.Security;
using HotSync.Tool.IO;

namespace HotSync.Tool.Publish;

/// <summary>What the live version file of a platform folder says, as far as it can be trusted.</summary>
/// <param name="Path">The live version file.</param>
/// <param name="Bytes">Its bytes, read once; null when there is none or it cannot be read.</param>
/// <param name="Number">The version number a player's launcher reads from it; null when there is none or it reads as none.</param>
/// <param name="Problem">
/// Why it cannot be taken for the live version ("does not read as a version file", "does not match its
/// signature under the content key", ...); null when it can, or when there is none.
/// </param>
/// <param name="Claims">What a signed file verified under the key says it is for; null otherwise.</param>
internal sealed record LiveVersion(string Path, byte[]? Bytes, int? Number, string? Problem, VersionFileClaims? Claims)
{
    /// <summary>The HotSync version the live version needs (its "hotsync=" line); null when it names none.</summary>
    public string? HotSync
    {
        get
        {
            if (Bytes == null)
            {
                return null;
            }
            try
            {
                return FrameworkRequirement.FromVersionFile(Encoding.UTF8.GetString(Bytes));
            }
            catch (FormatException)
            {
                return null;
            }
        }
    }
}

/// <summary>
/// Reads the live version file before a publish, a rollback or a renew replaces it. Its number is what
/// "above the live version" is measured against, so a file that does not read, or that is not signed with
/// the publisher's key for this app and platform, is a finding the publisher must see rather than a live
/// version of none: replacing it is then done on purpose only (--force).
/// </summary>
internal static class LiveVersionFile
{
    // A version file is a few hundred bytes; anything far larger is not one.
    private const int MaxLength = 64 * 1024;

    /// <summary>
    /// The live version file of <paramref name="platformDirectory"/>, checked with <paramref name="key"/>
    /// (signed for <paramref name="appId"/>, when given, and <paramref name="platform"/>); without a key
    /// only its version lines are read.
    /// </summary>
    public static LiveVersion Read(string platformDirectory, ContentSignature? key, string? appId, string platform)
    {
        var path = System.IO.Path.Combine(platformDirectory, PublishedVersion.FileName);
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing)
        {
            return new LiveVersion(path, null, null, null, null);
        }
        if (kind != FileKind.Regular)
        {
            return new LiveVersion(path, null, null, $"is {FileKinds.Describe(kind)}, not a version file", null);
        }
        byte[] bytes;
        try
        {
            using var stream = LinkFreeFile.OpenRead(platformDirectory, PublishedVersion.FileName);
            bytes = new byte[MaxLength + 1];
            var read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            if (read > MaxLength)
            {
                return new LiveVersion(path, null, null, $"is larger than {MaxLength / 1024} KiB, so it is not a version file", null);
            }
            Array.Resize(ref bytes, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new LiveVersion(path, null, null, $"cannot be read ({e.Message})", null);
        }
        var number = NumberOf(bytes);
        if (number == null)
        {
            return new LiveVersion(path, bytes, null, bytes.Length == 0 ? "is empty" : "does not read as a version file (three lines key=value with whole numbers)", null);
        }
        if (key == null)
        {
            return new LiveVersion(path, bytes, number, null, null);
        }
        if (!SignedVersionFile.TryVerify(bytes, key, out var claims, out var problem))
        {
            return new LiveVersion(path, bytes, number, problem, null);
        }
        if (claims.Platform != platform || (appId != null && claims.AppId != appId))
        {
            return new LiveVersion(path, bytes, number, $"is signed for app \"{claims.AppId}\" on platform \"{claims.Platform}\", not for app \"{appId ?? claims.AppId}\" on platform \"{platform}\"", claims);
        }
        return new LiveVersion(path, bytes, number, null, claims);
    }

    /// <summary>The number a launcher reads: first × 100 + second × 10 + third value of the first three lines.</summary>
    public static int? NumberOf(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var lines = Encoding.UTF8.GetString(bytes).Split('\n');
        if (lines.Length < 3)
        {
            return null;
        }
        var number = 0;
        int[] weights = [100, 10, 1];
        for (var i = 0; i < 3; i++)
        {
            var pieces = lines[i].Split('=');
            if (pieces.Length < 2 || !int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                return null;
            }
            number = unchecked(number + (value * weights[i]));
        }
        return number;
    }
}
