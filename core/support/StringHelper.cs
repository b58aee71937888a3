using System.Globalization;

namespace Core;

/// <summary>Lenient number parsing and list joining for the game code.</summary>
public static class StringHelper
{
    /// <summary>
    /// An optionally signed decimal integer with white space allowed around it; 0 for null, empty,
    /// non-numeric or out-of-range text. Never fails.
    /// </summary>
    public static int ToInt(string? value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : 0;

    /// <summary>The 64-bit counterpart of <see cref="ToInt"/>.</summary>
    public static long ToLong(string? value) =>
        long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : 0;

    /// <summary>
    /// The elements' text forms joined by <paramref name="single"/>; a null element adds nothing but keeps
    /// its separators, and an empty list gives the empty string.
    /// </summary>
    public static string ListToString<T>(List<T> list, string single) => string.Join(single, list);
}
