using HotSync.Launcher.Update.Install;
using HotSync.Platform.Modules;

namespace HotSync.Launcher.Reload;

/// <summary>The eleven start-up items of one version as checked bytes, by item name ("init", "Mono.dll" ...).</summary>
internal static class GameItems
{
    /// <summary>Every item a generation needs: the bundle, the six game code modules, the four metadata modules.</summary>
    public static IReadOnlyList<string> Names { get; } = StartupItems.Names;

    /// <summary>Reads every item with <paramref name="readItem"/>; an item it cannot give is an empty array.</summary>
    public static Dictionary<string, byte[]> Read(Func<string, byte[]> readItem)
    {
        var items = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var name in Names)
        {
            items[name] = readItem(name) ?? [];
            // As at start-up; this runtime needs no such metadata and only checks the bytes.
            SupplementaryMetadata.Load(items[name], MetadataMode.SuperSet);
        }
        return items;
    }

    /// <summary>
    /// A new generation with the six modules of <paramref name="items"/> loaded in the start-up order; it is
    /// not current yet. A module that does not load discards the generation and throws.
    /// </summary>
    /// <exception cref="ModuleLoadException">A module is missing or does not load.</exception>
    public static GameCodeGeneration LoadGeneration(IReadOnlyDictionary<string, byte[]> items)
    {
        var generation = ModuleLoader.BeginGeneration();
        try
        {
            foreach (var (_, name) in StartupItems.ModuleLoadOrder)
            {
                generation.Load(items.GetValueOrDefault(name) ?? []);
            }
            return generation;
        }
        catch
        {
            generation.Discard();
            throw;
        }
    }
}
