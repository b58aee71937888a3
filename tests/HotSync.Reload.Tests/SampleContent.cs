namespace HotSync.Reload.Tests;

/// <summary>
/// The sample game's content sets as the build assembles them (artifacts/content): the start-up items by
/// item name ("init", "Mono.dll" ...), as the launcher holds them once it has read and checked them.
/// </summary>
internal static class SampleContent
{
    /// <summary>The game as published first (the night theme).</summary>
    public static IReadOnlyDictionary<string, byte[]> Game => s_game.Value;

    /// <summary>The game's next version: its view module built with the dusk theme, the rest unchanged.</summary>
    public static IReadOnlyDictionary<string, byte[]> DuskUpdate => s_dusk.Value;

    private static readonly Lazy<IReadOnlyDictionary<string, byte[]>> s_game = new(() => Read(Folder("game")));

    private static readonly Lazy<IReadOnlyDictionary<string, byte[]>> s_dusk = new(() =>
        new Dictionary<string, byte[]>(Game) { ["Mono.dll"] = File.ReadAllBytes(Path.Combine(Folder("game-update"), "Mono.dll.bytes")) });

    /// <summary><paramref name="items"/> with <paramref name="name"/> replaced by <paramref name="bytes"/>.</summary>
    public static IReadOnlyDictionary<string, byte[]> With(this IReadOnlyDictionary<string, byte[]> items, string name, byte[] bytes) =>
        new Dictionary<string, byte[]>(items) { [name] = bytes };

    private static Dictionary<string, byte[]> Read(string folder)
    {
        var items = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(folder))
        {
            var name = Path.GetFileName(file);
            items[name.EndsWith(".dll.bytes", StringComparison.Ordinal) ? name[..^".bytes".Length] : name] = File.ReadAllBytes(file);
        }
        return items;
    }

    private static string Folder(string set)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "artifacts", "content", set);
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException($"The sample game's content set '{set}' was not built (dotnet build samples/game -c Release).");
    }
}
