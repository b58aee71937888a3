using System.Globalization;
using System.Text;
using HotSync.Platform.Logging;

namespace Core;

/// <summary>
/// The framework's logging front. Every entry point but <see cref="Trace"/> discards its argument
/// on purpose: callers may rely on <see cref="Trace"/> alone for visible output.
/// </summary>
public class LogHelper
{
    /// <summary>Rich-text colour name for good news.</summary>
    public static string ColorForGreen = "green";

    /// <summary>Rich-text colour name for warnings.</summary>
    public static string ColorForOrange = "orange";

    /// <summary>Rich-text colour name for errors.</summary>
    public static string ColorForRed = "red";

    /// <summary>Discarded.</summary>
    public static void Log(string? msg)
    {
    }

    /// <summary>Discarded; the object is not even turned into text.</summary>
    public static void Log(object? obj)
    {
    }

    /// <summary>Writes the text form of <paramref name="obj"/> as one entry on the engine's log console.</summary>
    /// <exception cref="NullReferenceException"><paramref name="obj"/> is null.</exception>
    public static void Trace(object obj)
    {
        // A null argument is a caller error surfacing as a null dereference, as for any other member call.
        EngineLog.Info(obj!.ToString() ?? string.Empty);
    }

    /// <summary>Discarded.</summary>
    public static void Warning(string? msg)
    {
    }

    /// <summary>Discarded.</summary>
    public static void Error(string? msg)
    {
    }

    /// <summary>Discarded.</summary>
    public static void Error(Exception? e)
    {
    }

    /// <summary>Discarded.</summary>
    public static void Exception(Exception? e)
    {
    }

    // Kept for game code that formats rich text the same way; none of the entry points above uses it.
    // The object appears in its own text form, as Trace writes it, hence the current culture.
    private static StringBuilder ColorLog(object? str, string color) =>
        new(string.Format(CultureInfo.CurrentCulture, "<color={1}>[{0}]</color>", str, color));
}
