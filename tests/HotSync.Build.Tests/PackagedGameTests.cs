using HotSync.TestSupport;

namespace HotSync.Build.Tests;

/// <summary>
/// A game built with the packaged build support gives the content set the repository's own build gives,
/// and an unchanged module keeps its bytes: across builds, and when a module it references changes.
/// </summary>
[Collection(PackedReleaseCollection.Name)]
public sealed class PackagedGameTests(PackedRelease release)
{
    private static string RepositoryContentSet => Path.Combine(LauncherProcess.RepositoryRoot, "artifacts", "content", "hello");

    [Fact]
    public void PackagedBuild_ThenCleanRebuild_ThenOneModuleChanged_KeepsEveryUnchangedModuleByteForByte()
    {
        using var game = new PackagedGame(release);
        game.Build();
        var first = PackagedGame.Read(game.ContentSet);

        // The same files and bytes as the build inside the repository, the framework record included.
        var repository = PackagedGame.Read(RepositoryContentSet);
        Assert.Equal(repository.Keys.Order(StringComparer.Ordinal), first.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, bytes) in repository)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(first[name]), $"{name} differs from the repository's build");
        }
        Assert.Contains($"\"hotsync\": \"{PackedRelease.Version}\"", System.Text.Encoding.UTF8.GetString(first["hotsync.json"]), StringComparison.Ordinal);

        // Built again from nothing: the same bytes.
        foreach (var module in Directory.GetDirectories(Path.Combine(game.Root, "samples", "hello")))
        {
            Directory.Delete(Path.Combine(module, "bin"), recursive: true);
            Directory.Delete(Path.Combine(module, "obj"), recursive: true);
        }
        Directory.Delete(game.ContentSet, recursive: true);
        game.Build();
        var rebuilt = PackagedGame.Read(game.ContentSet);
        foreach (var (name, bytes) in first)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(rebuilt[name]), $"{name} changed in a clean rebuild");
        }

        // The state module gains a type: it alone changes, the modules above it that reference it keep their bytes.
        File.WriteAllText(Path.Combine(game.Module("Model"), "AddedForTheTest.cs"), "namespace Hello.Model;\n\npublic sealed class AddedForTheTest { public int Value; }\n");
        game.Build();
        var changed = PackagedGame.Read(game.ContentSet);
        Assert.Equal(["Model.dll.bytes"], first.Keys.Where(name => !first[name].AsSpan().SequenceEqual(changed[name])));
    }
}
