using System.Globalization;

namespace HotSync.Platform.IO;

/// <summary>
/// A fault plan for the crash and I/O-error tests: what happens at which counted step. Written as
/// "trace", or "ACTION@K" (at step K only), or "ACTION@K+" (at step K and every step after it), with
/// ACTION one of "crash", "enospc", "eacces", "pause" and K counted from 1.
/// </summary>
internal sealed record FaultPlan(FaultAction Action, long Step, bool FromStepOn)
{
    /// <summary>Counts and traces every step without failing any.</summary>
    public static FaultPlan TraceOnly { get; } = new(FaultAction.Trace, 0, false);

    /// <summary>True when this plan acts at step <paramref name="step"/> (counted from 1).</summary>
    public bool ActsAt(long step) =>
        Action != FaultAction.Trace && (FromStepOn ? step >= Step : step == Step);

    /// <summary>Reads a plan written as the type's summary describes.</summary>
    /// <exception cref="FormatException">The text is not such a plan.</exception>
    public static FaultPlan Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text == "trace")
        {
            return TraceOnly;
        }
        var at = text.IndexOf('@', StringComparison.Ordinal);
        if (at < 0)
        {
            throw Invalid(text);
        }
        var action = text[..at] switch
        {
            "crash" => FaultAction.Crash,
            "enospc" => FaultAction.DiskFull,
            "eacces" => FaultAction.AccessDenied,
            "pause" => FaultAction.Pause,
            _ => throw Invalid(text),
        };
        var stepText = text[(at + 1)..];
        var fromStepOn = stepText.EndsWith('+');
        if (fromStepOn)
        {
            stepText = stepText[..^1];
        }
        if (!long.TryParse(stepText, NumberStyles.None, CultureInfo.InvariantCulture, out var step) || step < 1)
        {
            throw Invalid(text);
        }
        return new FaultPlan(action, step, fromStepOn);
    }

    /// <summary>The plan in the form it is given in the environment.</summary>
    public override string ToString() => Action switch
    {
        FaultAction.Trace => "trace",
        _ => FormattableString.Invariant($"{ActionName}@{Step}{(FromStepOn ? "+" : "")}"),
    };

    private string ActionName => Action switch
    {
        FaultAction.Crash => "crash",
        FaultAction.DiskFull => "enospc",
        FaultAction.Pause => "pause",
        _ => "eacces",
    };

    private static FormatException Invalid(string text) =>
        new($"'{text}' is not a fault plan: expected \"trace\", or crash, enospc, eacces or pause, then \"@\", a step from 1 and an optional \"+\".");
}
