/*
 * Writes a minimal launcher project into a temporary folder, builds it against the release's feed
 * and runs the resulting executable. The steps depend on each other: the project files and
 * NuGet.config must exist before the build, and the output checks and both launches use what the
 * build left. The packed release is shared through the test collection, while the temporary folder
 * belongs to the test instance and is removed with it.
 */
using HotSync.TestSupport;

namespace HotSync.Build.Tests;

/// <summary>
/// A game's own launcher: a project of a few lines over the packed HotSync.Launcher, whose build output
/// holds the loading view, the fonts with their licence and the game's own settings.
/// </summary>
[Collection(PackedReleaseCollection.Name)]
public sealed class PackagedLauncherTests(PackedRelease release) : IDisposable
{
    /// <summary>
    /// The built settings file must equal this text exactly, and the title must turn up again in
    /// the launcher's own output.
    /// </summary>
    private const string GameSettings = """{ "applicationIdentifier": "org.example.mygame", "branding": { "title": "MY GAME" } }""";

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void GameLauncher_BuiltFromThePackage_CarriesTheAppPackageWithItsOwnSettingsAndShowsItsTitle()
    {
        var project = _dir.Combine("MyGame.Launcher");
        Directory.CreateDirectory(Path.Combine(project, "StreamingAssets"));
        File.WriteAllText(Path.Combine(project, "MyGame.Launcher.csproj"), $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>net10.0</TargetFramework>
                <ImplicitUsings>enable</ImplicitUsings>
                <TreatWarningsAsErrors>true</TreatWarningsAsErrors>
                <AssemblyName>mygame</AssemblyName>
              </PropertyGroup>
              <ItemGroup>
                <PackageReference Include="HotSync.Launcher" Version="{PackedRelease.Version}" />
              </ItemGroup>
            </Project>
            """);
        File.WriteAllText(Path.Combine(project, "Program.cs"), "return HotSync.Launcher.Hosting.LauncherHost.Run(args);\n");
        File.WriteAllText(Path.Combine(project, "StreamingAssets", "settings.json"), GameSettings);
        // Placed beside the project folder, not in it: NuGet also reads configuration from parent
        // folders, so the restore picks this feed up.
        File.WriteAllText(_dir.Combine("NuGet.config"), PackagedGame.NuGetConfig(release.Feed));

        DotnetRun.Run("dotnet", ["build", project, "-c", "Release", "-nologo", "-v", "quiet"], _dir.Path,
            new Dictionary<string, string> { ["NUGET_PACKAGES"] = _dir.Combine("packages") });

        // The path follows from -c Release and the TargetFramework written above; change them
        // together.
        var output = Path.Combine(project, "bin", "Release", "net10.0");
        Assert.Equal(GameSettings, File.ReadAllText(Path.Combine(output, "StreamingAssets", "settings.json")));
        var repositoryAssets = Path.Combine(LauncherProcess.RepositoryRoot, "launcher", "StreamingAssets");
        // The project supplies only settings.json, so these files have to arrive through the
        // package reference, byte for byte as in the repository.
        foreach (var file in new[] { "UI/Loading.json", "Fonts/DejaVuSans.ttf", "Fonts/DejaVuSans-Bold.ttf", "Fonts/DejaVu-LICENSE.txt" })
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(repositoryAssets, file)), File.ReadAllBytes(Path.Combine(output, "StreamingAssets", file)));
        }
        Assert.True(File.Exists(Path.Combine(output, "Core.dll")), "the framework ships with the launcher");

        // AssemblyName in the project sets this file name; Windows adds .exe.
        var executable = Path.Combine(output, OperatingSystem.IsWindows() ? "mygame.exe" : "mygame");
        var help = DotnetRun.Run(executable, ["--help"], output);
        Assert.Contains($"settings: {Path.Combine(output, "StreamingAssets", "settings.json")}", help, StringComparison.Ordinal);
        // The loading screen runs from the game's own output, offline, with the game's title from its settings.
        var run = DotnetRun.Run(executable, ["--headless", "--offline", "--max-frames", "5", "--data-dir", _dir.Combine("player")], output);
        // Finding the title in the exit report shows that the settings are read at run time,
        // beyond being copied.
        Assert.Contains("Scene at exit: Loading[", run, StringComparison.Ordinal);
        Assert.Contains("title=\"MY GAME\"", run, StringComparison.Ordinal);
    }
}
