using System.Globalization;
using HotSync.Platform.Http;

namespace HotSync.Launcher.Hosting;

/// <summary>
/// The time-outs of the launcher's requests, in seconds. Each one left out keeps the HTTP layer's
/// default; the settings file and the command line may give any of them (tests shorten them to
/// meet a stalling server quickly).
/// </summary>
public sealed record HttpTimeouts
{
    /// <summary>Longest wait for the TCP connection; null: the default.</summary>
    public double? ConnectSeconds { get; init; }

    /// <summary>Longest wait from sending a request until its response headers have arrived; null: the default.</summary>
    public double? HeadersSeconds { get; init; }

    /// <summary>Longest gap with no body bytes arriving; null: the default.</summary>
    public double? IdleReadSeconds { get; init; }

    /// <summary>Longest a whole request may take, its body included; null: the default.</summary>
    public double? OverallSeconds { get; init; }

    /// <summary>These time-outs, with <paramref name="replacements"/>' given ones taking their place.</summary>
    public HttpTimeouts With(HttpTimeouts? replacements) => replacements is null ? this : new HttpTimeouts
    {
        ConnectSeconds = replacements.ConnectSeconds ?? ConnectSeconds,
        HeadersSeconds = replacements.HeadersSeconds ?? HeadersSeconds,
        IdleReadSeconds = replacements.IdleReadSeconds ?? IdleReadSeconds,
        OverallSeconds = replacements.OverallSeconds ?? OverallSeconds,
    };

    /// <summary>Fails with <see cref="SettingsException"/> when a given time-out is not a positive number of seconds.</summary>
    public void Validate()
    {
        Check(ConnectSeconds, "connect");
        Check(HeadersSeconds, "headers");
        Check(IdleReadSeconds, "idle read");
        Check(OverallSeconds, "overall");
    }

    /// <summary>The HTTP layer's settings with these time-outs applied.</summary>
    public HttpSettings ApplyTo(HttpSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings with
        {
            ConnectTimeout = Span(ConnectSeconds) ?? settings.ConnectTimeout,
            HeadersTimeout = Span(HeadersSeconds) ?? settings.HeadersTimeout,
            IdleReadTimeout = Span(IdleReadSeconds) ?? settings.IdleReadTimeout,
            OverallTimeout = Span(OverallSeconds) ?? settings.OverallTimeout,
        };
    }

    /// <summary>Reads a command-line value of seconds; fails with <see cref="SettingsException"/> naming the option.</summary>
    internal static double ParseSeconds(string option, string text) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) && IsUsable(seconds)
            ? seconds
            : throw new SettingsException($"{option} needs a positive number of seconds, not '{text}'.");

    // A day is far beyond any transfer the launcher makes; the bound keeps the value a valid TimeSpan.
    private static bool IsUsable(double seconds) => double.IsFinite(seconds) && seconds > 0 && seconds <= 86_400;

    private static void Check(double? seconds, string name)
    {
        if (seconds is double value && !IsUsable(value))
        {
            throw new SettingsException(
                $"The {name} time-out must be a positive number of seconds up to 86400, not {value.ToString(CultureInfo.InvariantCulture)}.");
        }
    }

    private static TimeSpan? Span(double? seconds) => seconds is double value ? TimeSpan.FromSeconds(value) : null;
}
