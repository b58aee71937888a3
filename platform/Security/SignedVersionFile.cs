using System.Globalization;
using System.Text;

namespace HotSync.Platform.Security;

/// <summary>What a signed version file says besides its version: who it is for and until when.</summary>
/// <param name="AppId">The application identifier the version was published for.</param>
/// <param name="Platform">The platform folder the version was published for.</param>
/// <param name="ExpiresUtc">When the file stops being current; null when it never does.</param>
internal sealed record VersionFileClaims(string AppId, string Platform, DateTimeOffset? ExpiresUtc = null)
{
    /// <summary>
    /// The HotSync version the content needs ("hotsync=X.Y.Z", see
    /// <see cref="HotSync.Platform.Content.FrameworkRequirement"/>); null when the file names none.
    /// </summary>
    public string? HotSync { get; init; }
}

/// <summary>
/// The version file "versionInfo.txt" carrying its own signature, so that no second file has to agree
/// with it (a cache or a failed publish could pair a new file with an old signature). Readers of the
/// version use only its first three lines; the lines after them are
/// <code>
/// app=&lt;application identifier&gt;
/// platform=&lt;platform folder&gt;
/// expires=&lt;yyyy-MM-ddTHH:mm:ssZ&gt;      (optional)
/// hotsync=&lt;X.Y.Z&gt;                      (optional: the HotSync version the content needs)
/// signature=&lt;base64 of the ECDSA P-256 signature of every byte before this line&gt;
/// </code>
/// each ending in "\n". The signature line is the last line of the file.
/// </summary>
internal static class SignedVersionFile
{
    /// <summary>The key of the application identifier's line.</summary>
    public const string AppKey = "app";
    /// <summary>The key of the platform folder's line.</summary>
    public const string PlatformKey = "platform";
    /// <summary>The key of the expiry line.</summary>
    public const string ExpiresKey = "expires";
    /// <summary>The key of the HotSync version line.</summary>
    public const string HotSyncKey = HotSync.Platform.Content.FrameworkRequirement.Key;
    /// <summary>The key of the signature line.</summary>
    public const string SignatureKey = "signature";

    /// <summary>The spelling of an expiry time: UTC, to the second.</summary>
    public const string ExpiresFormat = "yyyy-MM-ddTHH:mm:ssZ";

    private const int VersionLineCount = 3;

    private static readonly byte[] s_signaturePrefix = Encoding.ASCII.GetBytes("\n" + SignatureKey + "=");

    /// <summary>
    /// The signed file for <paramref name="versionLines"/> (the three "key=value" lines, each ending in
    /// "\n") with <paramref name="claims"/>, signed with <paramref name="signer"/>.
    /// </summary>
    /// <exception cref="ArgumentException">The lines are not three lines ending in "\n", or a claim is empty or holds a line break.</exception>
    public static byte[] Sign(string versionLines, VersionFileClaims claims, ContentSignature signer)
    {
        ArgumentNullException.ThrowIfNull(versionLines);
        ArgumentNullException.ThrowIfNull(claims);
        ArgumentNullException.ThrowIfNull(signer);
        if (!versionLines.EndsWith('\n') || versionLines.Count(c => c == '\n') != VersionLineCount)
        {
            throw new ArgumentException("The version lines must be three lines, each ending in \"\\n\".", nameof(versionLines));
        }
        var body = new StringBuilder(versionLines);
        AppendClaim(body, AppKey, claims.AppId);
        AppendClaim(body, PlatformKey, claims.Platform);
        if (claims.ExpiresUtc is { } expires)
        {
            AppendClaim(body, ExpiresKey, expires.UtcDateTime.ToString(ExpiresFormat, CultureInfo.InvariantCulture));
        }
        if (claims.HotSync is { } needed)
        {
            AppendClaim(body, HotSyncKey, needed);
        }
        var signed = Encoding.UTF8.GetBytes(body.ToString());
        var signature = signer.Sign(signed);
        return [.. signed, .. Encoding.ASCII.GetBytes(SignatureKey + "="), .. signature];
    }

    /// <summary>
    /// The file's first three lines (each ending in "\n"), what a reader of the version uses; the claims
    /// and signature are dropped. Used to sign a version anew.
    /// </summary>
    /// <exception cref="FormatException">The file has fewer than three lines.</exception>
    public static string VersionLines(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var text = Encoding.UTF8.GetString(file);
        var end = -1;
        for (var i = 0; i < VersionLineCount; i++)
        {
            end = text.IndexOf('\n', end + 1);
            if (end < 0)
            {
                throw new FormatException("The version file has fewer than three lines.");
            }
        }
        return text[..(end + 1)];
    }

    /// <summary>
    /// True when <paramref name="file"/> ends with a signature line that is a valid signature, under
    /// <paramref name="key"/>, of every byte before it, and names an app and a platform, each once and not
    /// empty, and at most one well-formed expiry. Otherwise false,
    /// with what is wrong in <paramref name="problem"/> (a phrase to follow "the version file ...").
    /// </summary>
    public static bool TryVerify(byte[] file, ContentSignature key, out VersionFileClaims claims, out string problem)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(key);
        claims = new VersionFileClaims("", "");
        var at = file.AsSpan().LastIndexOf(s_signaturePrefix);
        if (at < 0)
        {
            problem = $"carries no \"{SignatureKey}=\" line";
            return false;
        }
        var signed = file[..(at + 1)];
        var signature = file[(at + s_signaturePrefix.Length)..];
        if (!key.Verify(signed, signature))
        {
            problem = "does not match its signature under the content key";
            return false;
        }
        string? app = null;
        string? platform = null;
        DateTimeOffset? expires = null;
        string? hotSync = null;
        var lines = Encoding.UTF8.GetString(signed).Split('\n');
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The last piece is the empty text after the final "\n".
        for (var i = VersionLineCount; i < lines.Length - 1; i++)
        {
            var equals = lines[i].IndexOf('=', StringComparison.Ordinal);
            var (name, value) = equals < 0 ? (lines[i], "") : (lines[i][..equals], lines[i][(equals + 1)..]);
            // Two values for one claim would leave each reader to pick one; the file must say one thing.
            if (name is AppKey or PlatformKey or ExpiresKey or HotSyncKey && !seen.Add(name))
            {
                problem = $"names the {ClaimWord(name)} twice";
                return false;
            }
            switch (name)
            {
                case AppKey:
                    app = value;
                    break;
                case PlatformKey:
                    platform = value;
                    break;
                case ExpiresKey:
                    if (!DateTimeOffset.TryParseExact(value, ExpiresFormat, CultureInfo.InvariantCulture,
                        DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var parsed))
                    {
                        problem = $"has an expiry \"{value}\" that is not a time of the form {ExpiresFormat}";
                        return false;
                    }
                    expires = parsed;
                    break;
                case HotSyncKey:
                    hotSync = value;
                    break;
            }
        }
        if (lines.Length - 1 < VersionLineCount)
        {
            problem = "has fewer than three version lines before its signature";
            return false;
        }
        if (string.IsNullOrEmpty(app) || string.IsNullOrEmpty(platform))
        {
            problem = $"is signed but names no {(string.IsNullOrEmpty(app) ? "app" : "platform")}";
            return false;
        }
        claims = new VersionFileClaims(app, platform, expires) { HotSync = hotSync };
        problem = "";
        return true;
    }

    private static string ClaimWord(string name) => name switch
    {
        ExpiresKey => "expiry",
        HotSyncKey => "HotSync version it needs",
        _ => name,
    };

    private static void AppendClaim(StringBuilder body, string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value, name);
        if (value.Length == 0 || value.Contains('\n', StringComparison.Ordinal) || value.Contains('\r', StringComparison.Ordinal))
        {
            throw new ArgumentException($"The {name} claim must be one line that is not empty.", nameof(value));
        }
        body.Append(name).Append('=').Append(value).Append('\n');
    }
}
