using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Scripts;

/// <summary>
/// scripts/dev-step.sh, the turn of scripts/dev.sh that runs on each save, for real with the real hotsync
/// tool and a stand-in "dotnet" first on PATH that writes down each build it is asked for and succeeds,
/// or prints a compiler error and fails.
/// </summary>
public sealed class DevStepScriptTests : IDisposable
{
    private const string CompilerError = "samples/game/Mono/Sky.cs(12,5): error CS1002: ; expected [samples/game/Mono/Mono.csproj]";

    private readonly TempDirectory _dir = new();

    public DevStepScriptTests()
    {
        Directory.CreateDirectory(_dir.Combine("bin"));
        Content = _dir.Combine("content");
        Directory.CreateDirectory(Content);
        foreach (var file in Directory.GetFiles(Path.Combine(LauncherProcess.RepositoryRoot, "artifacts", "content", "hello")))
        {
            File.Copy(file, Path.Combine(Content, Path.GetFileName(file)));
        }
        Server = _dir.Combine("server");
        Key = _dir.Combine("keys", "content-signing.key.pem");
        var keygen = HotSyncTool.Run(["keygen", "--out", _dir.Combine("keys")]);
        Assert.True(keygen.ExitCode == 0, keygen.ToString());
    }

    private string Content { get; }

    private string Server { get; }

    private string Key { get; }

    private string Calls => _dir.Combine("calls.txt");

    public void Dispose() => _dir.Dispose();

    /// <summary>A stand-in dotnet: each call is written down; a build fails with <see cref="CompilerError"/> when asked.</summary>
    private void StandInDotnet(bool buildFails)
    {
        var path = _dir.Combine("bin", "dotnet");
        var failure = buildFails ? $"echo '{CompilerError}'\nexit 1\n" : "exit 0\n";
        File.WriteAllText(path, $"#!/bin/sh\necho \"dotnet $*\" >> '{Calls}'\n{failure}");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private string[] Versions() =>
        [.. Directory.GetDirectories(Path.Combine(Server, "Android")).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    /// <summary>The stand-in's build calls, in order (its other calls ask for a module's compiler command line).</summary>
    private string[] BuildCalls() => File.Exists(Calls)
        ? [.. File.ReadAllLines(Calls).Where(l => l.StartsWith("dotnet build ", StringComparison.Ordinal))]
        : [];

    private string[] BuiltModules() => [.. BuildCalls().Select(l => Path.GetFileNameWithoutExtension(l.Split(' ')[2]))];

    [Theory]
    [InlineData("samples/game/Mono/Sky.cs", new[] { "Mono" })]
    [InlineData("samples/game/CommonCore/GameLog.cs", new[] { "CommonCore" })]
    [InlineData("samples/game/Assembly-CSharp/Init.cs", new[] { "Assembly-CSharp" })]
    // Shared build files may change any module: all six are built, in their load order.
    [InlineData("samples/GameModule.props", new[] { "CommonCore", "MonoCore", "Model", "Common", "Mono", "Assembly-CSharp" })]
    public void Step_SavedFile_BuildsItsModuleAndPublishesTheNextVersionKeepingTheNewestFolders(string saved, string[] expectedBuilds)
    {
        foreach (var version in new[] { "1.0.7", "1.0.8", "1.0.9" })
        {
            HotSyncTool.Publish(Content, version, Server, Key);
        }
        StandInDotnet(buildFails: false);

        var (code, output, error) = RunStep(["--keep", "2", saved]);

        Assert.True(code == 0, $"exit {code}: {output}\n{error}");
        Assert.Equal(expectedBuilds, BuiltModules());
        Assert.Contains("Published version 1.1.0", output, StringComparison.Ordinal);
        Assert.Equal(["1.0.9", "1.1.0"], Versions());
        Assert.StartsWith("major=1\nminor=1\npatch=0\n", File.ReadAllText(Path.Combine(Server, "Android", "versionInfo.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void Step_FirstPublish_IsVersionOneAndAProjectFileChangeRestores()
    {
        StandInDotnet(buildFails: false);

        var (code, output, error) = RunStep(["samples/game/Model/Model.csproj"]);

        Assert.True(code == 0, $"exit {code}: {output}\n{error}");
        Assert.Equal(["1.0.0"], Versions());
        var build = Assert.Single(BuildCalls());
        // A changed project file may name new packages: that build restores first.
        Assert.DoesNotContain("--no-restore", build, StringComparison.Ordinal);
    }

    [Fact]
    public void Step_BuildError_IsPrintedAndPublishesNothing()
    {
        HotSyncTool.Publish(Content, "1.0.0", Server, Key);
        var before = TreeSnapshot.Of(Path.Combine(Server, "Android"));
        StandInDotnet(buildFails: true);

        var (code, output, error) = RunStep(["samples/game/Mono/Sky.cs"]);

        // The error line without MSBuild's project suffix, on the console and in the server root's
        // build-errors.txt for a launcher that follows the server; no version is published.
        var shown = CompilerError[..CompilerError.IndexOf(" [", StringComparison.Ordinal)];
        Assert.True(code == 1, $"exit {code}: {output}\n{error}");
        Assert.Contains(shown + "\n", error, StringComparison.Ordinal);
        Assert.Contains("dev: Mono did not build; nothing is published", error, StringComparison.Ordinal);
        Assert.DoesNotContain("Published", output, StringComparison.Ordinal);
        Assert.Equal(before, TreeSnapshot.Of(Path.Combine(Server, "Android")));
        Assert.Equal(shown + "\n", File.ReadAllText(Path.Combine(Server, "build-errors.txt")));
    }

    [Theory]
    [InlineData(new[] { "--keep", "0" }, "dev-step.sh: --keep needs a whole number from 1 up, not '0'")]
    [InlineData(new[] { "--keep" }, "dev-step.sh: --keep needs a value")]
    public void Step_UnusableOption_ExitsTwoBeforeBuilding(string[] args, string expected)
    {
        StandInDotnet(buildFails: false);

        var (code, _, error) = RunStep(args);

        Assert.True(code == 2, $"exit {code}: {error}");
        Assert.Equal(expected + "\n", error);
        Assert.False(File.Exists(Calls));
    }

    private (int Code, string Output, string Error) RunStep(string[] args) => BashScript.Run("scripts/dev-step.sh",
        // A cache of compiler command lines of its own: none yet, so every save takes the full build.
        ["--server", Server, "--key", Key, "--content", Content, "--hotsync", HotSyncTool.ExecutablePath, "--cache", _dir.Combine("cache"), .. args],
        _dir.Combine("bin"));
}
