using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Scripts;

/// <summary>
/// scripts/run.sh checks its own options before it installs or builds anything. The script runs for real,
/// with a stand-in "dotnet" (and package tools) first on PATH that write down that they were called and fail.
/// </summary>
public sealed class RunScriptTests : IDisposable
{
    private const int StandInExitCode = 97;
    private readonly TempDirectory _dir = new();

    public RunScriptTests()
    {
        Directory.CreateDirectory(_dir.Combine("bin"));
        foreach (var tool in new[] { "dotnet", "apt-get", "sudo" })
        {
            var path = _dir.Combine("bin", tool);
            File.WriteAllText(path, $"#!/bin/sh\necho \"{tool} $*\" >> '{Calls}'\nexit {StandInExitCode}\n");
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
    }

    private string Calls => _dir.Combine("calls.txt");

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(new[] { "--theme", "nope" }, "run.sh: theme 'nope' is not one of: night dusk")]
    [InlineData(new[] { "--fresh", "--theme", "Dusk" }, "run.sh: theme 'Dusk' is not one of: night dusk")]
    [InlineData(new[] { "--theme" }, "run.sh: --theme needs a name (night or dusk)")]
    [InlineData(new[] { "--version", "1.0" }, "run.sh: version '1.0' is not X.Y.Z (e.g. 1.0.1) or next")]
    [InlineData(new[] { "--theme", "dusk", "--version", "v1.0.1" }, "run.sh: version 'v1.0.1' is not X.Y.Z (e.g. 1.0.1) or next")]
    public void Run_OwnOptionUnusable_ExitsTwoSayingWhyBeforeInstallingOrBuilding(string[] args, string expected)
    {
        var (code, error) = RunScript(args);

        Assert.True(code == 2, $"exit {code}: {error}");
        Assert.Equal(expected + "\n", error);
        Assert.False(File.Exists(Calls), "called before its options were checked: " + (File.Exists(Calls) ? File.ReadAllText(Calls) : ""));
    }

    // The other side of the check: with good options the stand-in dotnet is reached, so the cases above
    // would see it called if the script built first.
    [Fact]
    public void Run_OwnOptionsUsable_GoesOnToBuild()
    {
        var (code, error) = RunScript(["--theme", "dusk", "--version", "1.0.2"]);

        Assert.True(code == StandInExitCode, $"exit {code}: {error}");
        Assert.Contains("dotnet msbuild launcher/Launcher.csproj -restore", File.ReadAllText(Calls), StringComparison.Ordinal);
    }

    private (int Code, string Error) RunScript(string[] args)
    {
        var (code, _, error) = BashScript.Run("scripts/run.sh", args, _dir.Combine("bin"));
        return (code, error);
    }
}
