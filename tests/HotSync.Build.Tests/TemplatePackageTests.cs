/*
 * Installs the packed templates into a hive inside a temporary folder, then creates a game from
 * them. Both commands must name the same hive, or the second would not find the template.
 */
using HotSync.TestSupport;

namespace HotSync.Build.Tests;

/// <summary>The template package installs from the release folder into a template location of its own.</summary>
[Collection(PackedReleaseCollection.Name)]
public sealed class TemplatePackageTests(PackedRelease release) : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Install_ThenNew_MakesAFolderNamedForTheGame()
    {
        var hive = _dir.Combine("hive");
        var package = Path.Combine(release.Feed, $"HotSync.Templates.{PackedRelease.Version}.nupkg");
        DotnetRun.Run("dotnet", ["new", "install", package, "--debug:custom-hive", hive], _dir.Path);

        DotnetRun.Run("dotnet", ["new", "hotsync-game", "-n", "MyGame", "--debug:custom-hive", hive], _dir.Path);

        // No output folder is passed, so the MyGame folder in this path has to come from -n.
        Assert.Contains("MyGame", File.ReadAllText(_dir.Combine("MyGame", "README.md")), StringComparison.Ordinal);
    }
}
