using HotSync.Tool.Publish;

namespace HotSync.Tool.Cli;

/// <summary>How the verbs print a signed version file's expiry.</summary>
internal static class Expiry
{
    public static string Describe(DateTimeOffset? expires) =>
        expires is { } at ? $"expires {ExpiryPeriod.Format(at)}" : "no expiry";
}
