/*
 * Checks that the launcher refuses to run when the platform in its settings is not a plain folder
 * name. Each case copies the launcher into a temporary folder, changes the settings file beside
 * that copy and runs it, expecting exit code 2 and the offending value quoted on standard error.
 */
using System.Text.Json.Nodes;
using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Hosting;

/// <summary>A copy of the real launcher whose app package names a platform folder that is no plain folder name.</summary>
public sealed class PlatformSettingRunTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(" Android")]
    [InlineData("Android ")]
    [InlineData("And\u0007roid")]
    [InlineData("..")]
    [InlineData("Android#x")]
    public void Run_PlatformNotAPlainFolderName_ExitsTwoNamingIt(string platform)
    {
        var launcher = LauncherProcess.CopyTo(_dir.Combine("launcher"));
        var settingsPath = Path.Combine(Path.GetDirectoryName(launcher)!, "StreamingAssets", "settings.json");
        var settings = JsonNode.Parse(File.ReadAllText(settingsPath))!.AsObject();
        settings["platform"] = platform;
        File.WriteAllText(settingsPath, settings.ToJsonString());

        var result = LauncherProcess.Run(["--offline", "--headless", "--max-frames", "3", "--data-dir", _dir.Combine("data")],
            TimeSpan.FromSeconds(60), executable: launcher);

        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Contains($"Platform folder '{platform}' must be a single plain folder name", result.StandardError, StringComparison.Ordinal);
    }
}
