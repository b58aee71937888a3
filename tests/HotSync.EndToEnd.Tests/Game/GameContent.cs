using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Game;

/// <summary>
/// The game's content sets as the solution build leaves them: the first version, and the one module
/// its next version changes.
/// </summary>
internal static class GameContent
{
    /// <summary>The game's content set of the first version (night theme).</summary>
    public static string FirstVersion => Existing(Path.Combine(LauncherProcess.RepositoryRoot, "artifacts", "content", "game"));

    /// <summary>The next version's only changed module: the view built with the dusk theme.</summary>
    public static string UpdatedViewModule =>
        Existing(Path.Combine(LauncherProcess.RepositoryRoot, "artifacts", "content", "game-update", "Mono.dll.bytes"));

    /// <summary>A copy of the first version's content set with the dusk view module in place of the night one.</summary>
    public static string CopyWithUpdatedView(string into)
    {
        Directory.CreateDirectory(into);
        foreach (var file in Directory.GetFiles(FirstVersion))
        {
            File.Copy(file, Path.Combine(into, Path.GetFileName(file)));
        }
        File.Copy(UpdatedViewModule, Path.Combine(into, "Mono.dll.bytes"), overwrite: true);
        return into;
    }

    private static string Existing(string path) =>
        File.Exists(path) || Directory.Exists(path)
            ? path
            : throw new FileNotFoundException($"Not built: {path} (build the solution first).", path);
}
