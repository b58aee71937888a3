using Main;

namespace HotSync.Launcher.Update.Install;

/// <summary>
/// The eleven start-up items of a version, listed once for everything that reads them (the start-up
/// fetch, the entry into the game, a reload and a version staged while the game runs): their names in
/// fetch order, the order the six game code modules load in, and the rule that turns an item name into
/// the file that holds it.
/// </summary>
internal static class StartupItems
{
    /// <summary>The game code modules in load order, with the label the entry logs before each.</summary>
    public static IReadOnlyList<(string Label, string Name)> ModuleLoadOrder { get; } =
    [
        ("开始CommonCore", "CommonCore.dll"),
        ("开始MonoCore", "MonoCore.dll"),
        ("开始Model", "Model.dll"),
        ("开始Common", "Common.dll"),
        ("开始Mono", "Mono.dll"),
        ("开始Assembly-CSharp", "Assembly-CSharp.dll"),
    ];

    /// <summary>Every item name in fetch order: the bundle, the six modules as fetched, then the metadata modules.</summary>
    /// <remarks>Built afresh on each read, the metadata names taken from their one shared list.</remarks>
    public static List<string> Names =>
        ["init", "Mono.dll", "Model.dll", "Common.dll", "MonoCore.dll", "CommonCore.dll", "Assembly-CSharp.dll", .. HotSyncContent.AOTMetaAssemblyNames];

    /// <summary>The file name that holds <paramref name="item"/>: ".bytes" appended to a name ending ".dll".</summary>
    public static string FileName(string item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return item.EndsWith(".dll", StringComparison.Ordinal) ? item + ".bytes" : item;
    }

    /// <summary>True when <paramref name="fileName"/> (a manifest name) holds one of the start-up items.</summary>
    public static bool Holds(string fileName) => Names.Any(item => FileName(item) == fileName);
}
