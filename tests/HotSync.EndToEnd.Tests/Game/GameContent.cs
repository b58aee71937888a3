using System.Diagnostics;
using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Game;

/// <summary>
/// The game's content sets as the solution build leaves them, and the real <c>hotsync</c> tool that
/// publishes them to a server root.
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

    /// <summary>Runs "hotsync publish" (unsigned: the launches pass --allow-unsigned) and fails the test unless it exits 0.</summary>
    public static void Publish(string contentDir, string version, string serverRoot)
    {
        var start = new ProcessStartInfo(ToolPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "publish", contentDir, "--version", version, "--out", serverRoot })
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("hotsync did not start.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("hotsync publish did not finish within 60 s.");
        }
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"hotsync publish {version} exited {process.ExitCode}\n{stdout.Result}\n{stderr.Result}");
    }

    /// <summary>The hotsync executable of the tests' own configuration, beside the launcher's.</summary>
    private static string ToolPath
    {
        get
        {
            var launcher = new FileInfo(LauncherProcess.ExecutablePath);
            var framework = launcher.Directory!.Name;
            var configuration = launcher.Directory.Parent!.Name;
            var name = OperatingSystem.IsWindows() ? "hotsync.exe" : "hotsync";
            return Existing(Path.Combine(LauncherProcess.RepositoryRoot, "tools", "hotsync", "bin", configuration, framework, name));
        }
    }

    private static string Existing(string path) =>
        File.Exists(path) || Directory.Exists(path)
            ? path
            : throw new FileNotFoundException($"Not built: {path} (build the solution first).", path);
}
