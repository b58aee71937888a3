using HotSync.Platform.Content;

namespace HotSync.Tool.Publish;

/// <summary>
/// The tool's use of the names rule the launcher checks too (<see cref="PortableNames"/>): one version
/// serves every desktop player, so a name that Windows or macOS cannot hold, or that would be the same
/// file as another entry there, is refused before anything is written.
/// </summary>
internal static class PortableContent
{
    /// <summary>Each of <paramref name="names"/> that is not portable, with why; empty when all are.</summary>
    public static List<(string Name, string Reason)> Refusals(IReadOnlyCollection<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var refused = new List<(string Name, string Reason)>();
        foreach (var name in names)
        {
            if (PortableNames.Refusal(name) is { } reason)
            {
                refused.Add((name, reason));
            }
        }
        refused.AddRange(PortableNames.Collisions(names));
        return refused;
    }
}
