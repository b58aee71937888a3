using System.Diagnostics;

namespace HotSync.TestSupport;

/// <summary>Runs the real hotsync tool built next to the tests.</summary>
public static class HotSyncTool
{
    /// <summary>The built tool of the tests' own configuration.</summary>
    public static string ExecutablePath
    {
        get
        {
            var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var configuration = framework.Parent!.Name;
            var name = OperatingSystem.IsWindows() ? "hotsync.exe" : "hotsync";
            var path = Path.Combine(LauncherProcess.RepositoryRoot, "tools", "hotsync", "bin", configuration, framework.Name, name);
            return File.Exists(path) ? path : throw new FileNotFoundException($"The hotsync tool is not built: {path}", path);
        }
    }

    /// <summary>
    /// "hotsync publish CONTENT --version VERSION --out ROOT", signed with "--key <paramref name="privateKeyPath"/>"
    /// when given; throws with the tool's output when it fails.
    /// </summary>
    public static void Publish(string contentDirectory, string version, string serverRoot, string? privateKeyPath = null)
    {
        var start = new ProcessStartInfo(ExecutablePath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] key = privateKeyPath is null ? [] : ["--key", privateKeyPath];
        foreach (var arg in new[] { "publish", contentDirectory, "--version", version, "--out", serverRoot }.Concat(key))
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("hotsync did not start.");
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"hotsync publish {version} failed with exit {process.ExitCode}:\n{output}\n{error.Result}");
        }
    }
}
