using System.Globalization;

namespace HotSync.Tool.Publish;

/// <summary>How long a signed version file stays current: "30d" (days) or "12h" (hours).</summary>
internal static class ExpiryPeriod
{
    /// <summary>The longest period accepted: a version file meant to be current for longer needs no expiry.</summary>
    public const int MaxDays = 3650;

    /// <exception cref="ToolException">The text is not a whole positive number of days or hours up to <see cref="MaxDays"/> days.</exception>
    public static TimeSpan Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var unit = text.Length > 0 ? text[^1] : '\0';
        var digits = text.Length > 0 ? text[..^1] : "";
        if (unit is not ('d' or 'h')
            || digits.Length is 0 or > 9
            || digits.AsSpan().ContainsAnyExceptInRange('0', '9')
            || !int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var count)
            || count == 0)
        {
            throw new ToolException($"expiry period \"{text}\" is not a positive whole number of days or hours, e.g. 30d or 12h");
        }
        var period = unit == 'd' ? TimeSpan.FromDays(count) : TimeSpan.FromHours(count);
        if (period > TimeSpan.FromDays(MaxDays))
        {
            throw new ToolException($"expiry period \"{text}\" is longer than {MaxDays} days");
        }
        return period;
    }

    /// <summary>
    /// The expiry <paramref name="period"/> after <paramref name="now"/>, to the whole second (the version
    /// file writes seconds), in UTC.
    /// </summary>
    public static DateTimeOffset ExpiryAfter(DateTimeOffset now, TimeSpan period)
    {
        var expires = now.ToUniversalTime() + period;
        return new DateTimeOffset(expires.Ticks - (expires.Ticks % TimeSpan.TicksPerSecond), TimeSpan.Zero);
    }

    /// <summary>An expiry as the version file writes it.</summary>
    public static string Format(DateTimeOffset expires) =>
        expires.UtcDateTime.ToString(HotSync.Platform.Security.SignedVersionFile.ExpiresFormat, CultureInfo.InvariantCulture);
}
