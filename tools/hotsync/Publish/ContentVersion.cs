using System.Globalization;

namespace HotSync.Tool.Publish;

/// <summary>
/// A content version X.Y.Z as the launcher compares it: its number is X × 100 + Y × 10 + Z, and its
/// folder on the server is the text X.Y.Z.
/// </summary>
internal sealed record ContentVersion(int Major, int Minor, int Patch)
{
    /// <summary>The largest major part whose number still fits the launcher's 32-bit arithmetic.</summary>
    public const int MaxMajor = (int.MaxValue - 99) / 100;

    /// <summary>The number the launcher compares versions by.</summary>
    public int Number => (Major * 100) + (Minor * 10) + Patch;

    /// <summary>The version's folder under the platform folder, and the value texts of its version file.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Major}.{Minor}.{Patch}");

    /// <summary>The version file "versionInfo.txt" naming this version: three "key=value" lines, each ending in "\n".</summary>
    public string ToVersionFile() =>
        string.Create(CultureInfo.InvariantCulture, $"major={Major}\nminor={Minor}\npatch={Patch}\n");

    /// <summary>The version whose number is <paramref name="number"/> (0 or more), in its one canonical spelling.</summary>
    /// <exception cref="ToolException">The number is beyond the launcher's 32-bit arithmetic.</exception>
    public static ContentVersion FromNumber(long number)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(number);
        if (number / 100 > MaxMajor)
        {
            throw new ToolException($"version number {number} is beyond what players' launchers can compare");
        }
        return new ContentVersion((int)(number / 100), (int)(number / 10 % 10), (int)(number % 10));
    }

    /// <summary>
    /// Parses X.Y.Z: three parts of ASCII digits without leading zeros, the minor and patch parts 0 to 9
    /// (a larger part would give two versions one number, e.g. 1.10.0 and 2.0.0 both 200).
    /// </summary>
    /// <exception cref="ToolException">The text is not such a version.</exception>
    public static ContentVersion Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split('.');
        if (parts.Length != 3 || !parts.All(IsCanonicalNumber))
        {
            throw new ToolException(
                $"version \"{text}\" is not of the form X.Y.Z (three whole numbers without sign or leading zeros, e.g. 1.0.3)");
        }
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var major) || major > MaxMajor)
        {
            throw new ToolException($"version \"{text}\": the major part must be at most {MaxMajor}");
        }
        var minor = int.Parse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture);
        var patch = int.Parse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture);
        if (minor > 9 || patch > 9)
        {
            throw new ToolException(
                $"version \"{text}\": the minor and patch parts must be 0 to 9, because players' launchers compare "
                + "major × 100 + minor × 10 + patch (1.10.0 would count as 2.0.0)");
        }
        return new ContentVersion(major, minor, patch);
    }

    /// <summary>The version <paramref name="text"/> spells as <see cref="Parse"/> takes it, or null.</summary>
    public static ContentVersion? TryParse(string text)
    {
        try
        {
            return Parse(text);
        }
        catch (ToolException)
        {
            return null;
        }
    }

    // Short enough to parse, no sign or white space, and a single spelling per value ("03" would be a
    // second folder for version 3).
    private static bool IsCanonicalNumber(string part) =>
        part.Length is > 0 and <= 9
        && !part.AsSpan().ContainsAnyExceptInRange('0', '9')
        && (part.Length == 1 || part[0] != '0');
}
