using System.Runtime.Loader;
using HotSync.Tool.Dev;

namespace HotSync.Tool.Tests.Dev;

/// <summary>
/// "hotsync dev"'s turn on a save, over a two-module game built by the SDK's compiler: what it compiles
/// in memory, where it writes it, what it publishes, and what it leaves to the full step.
/// </summary>
public sealed class DevLoopTests(TinyGame game) : IClassFixture<TinyGame>
{
    [Fact]
    public async Task Save_OfASourceFile_IsCompiledInMemoryAsTheSdkCompilerWouldAndPublishedWithTheChange()
    {
        using var copy = game.Take();
        var built = File.ReadAllBytes(copy.Binary("Mono"));
        var loop = await copy.LoopAsync();

        // Saved unchanged: the same bytes as the SDK's compiler gave for the same sources.
        Assert.Equal(0, await loop.TurnAsync([copy.Source("Mono")], CancellationToken.None));
        Assert.Equal(built, File.ReadAllBytes(copy.Binary("Mono")));

        File.WriteAllText(copy.Source("Mono"), TinyGame.MonoSource.Replace("Score {", "Points {", StringComparison.Ordinal));
        Assert.Equal(0, await loop.TurnAsync([copy.Source("Mono")], CancellationToken.None));

        Assert.Equal("Built Mono\nPublished version 1.0.0\nBuilt Mono\nPublished version 1.0.1\n", copy.Output.ToString().ReplaceLineEndings("\n"));
        Assert.Equal(["1.0.0", "1.0.1"], copy.Versions());
        var published = File.ReadAllBytes(Path.Combine(copy.Server, "Android", "1.0.1", "StreamingAssets", "Mono.dll.bytes"));
        Assert.Equal(File.ReadAllBytes(copy.Binary("Mono")), published);
        Assert.Equal(published, File.ReadAllBytes(Path.Combine(copy.Modules, "Mono", "obj", "Release", "net10.0", "Mono.dll")));
        Assert.Equal("Points 30", Score(copy, published, 3));
    }

    [Fact]
    public async Task Save_WithACompileError_IsReportedAndWrittenForTheWindowPublishesNothing_TheNextGoodSaveClearsIt()
    {
        using var copy = game.Take();
        var loop = await copy.LoopAsync();
        File.WriteAllText(copy.Source("Mono"), TinyGame.MonoSource.Replace("(caught)}\";", "(caught)}\"", StringComparison.Ordinal));
        var built = File.ReadAllBytes(copy.Binary("Mono"));

        Assert.Equal(1, await loop.TurnAsync([copy.Source("Mono")], CancellationToken.None));

        var errors = Path.Combine(copy.Server, BuildErrorReport.FileName);
        Assert.Equal("modules/Mono/Hud.cs(5,89): error CS1002: ; expected\n", File.ReadAllText(errors));
        Assert.Contains("modules/Mono/Hud.cs(5,89): error CS1002: ; expected", copy.Error.ToString(), StringComparison.Ordinal);
        Assert.Contains("dev: Mono did not build; nothing is published and the game goes on with the version it runs", copy.Error.ToString(), StringComparison.Ordinal);
        Assert.Empty(copy.Versions());
        Assert.Equal(built, File.ReadAllBytes(copy.Binary("Mono")));

        // A save of the module it uses builds it again with that one: still broken, still shown.
        File.WriteAllText(copy.Source("Model"), TinyGame.ModelSource.Replace("caught * 10;", "caught * 20;", StringComparison.Ordinal));
        Assert.Equal(1, await loop.TurnAsync([copy.Source("Model")], CancellationToken.None));
        Assert.True(File.Exists(errors));
        Assert.Empty(copy.Versions());

        // The mend publishes both.
        File.WriteAllText(copy.Source("Mono"), TinyGame.MonoSource);
        Assert.Equal(0, await loop.TurnAsync([copy.Source("Mono")], CancellationToken.None));
        Assert.False(File.Exists(errors));
        Assert.Equal("Built Mono\nPublished version 1.0.0\n", copy.Output.ToString().ReplaceLineEndings("\n"));
        var published = Path.Combine(copy.Server, "Android", "1.0.0", "StreamingAssets");
        Assert.Equal("Score 60", Score(copy, File.ReadAllBytes(Path.Combine(published, "Mono.dll.bytes")), 3, File.ReadAllBytes(Path.Combine(published, "Model.dll.bytes"))));
        Assert.Equal(["1.0.0"], copy.Versions());
    }

    [Theory]
    // A body: Model alone. A new public member changes Model's interface: Mono is compiled against it too.
    [InlineData("caught * 10;", "caught * 20;", "Built Model\n", "Score 60")]
    [InlineData("caught * 10;", "caught * 10;\n    public static int Bonus => 5;", "Built Model Mono\n", "Score 30")]
    public async Task Save_OfAUsedModule_CompilesItsUsersOnlyWhenItsInterfaceChanged(string line, string changed, string built, string scoreOfThree)
    {
        using var copy = game.Take();
        var loop = await copy.LoopAsync();
        var reference = File.ReadAllBytes(copy.ReferenceAssembly("Model"));
        var monoWritten = File.GetLastWriteTimeUtc(copy.Binary("Mono"));
        File.WriteAllText(copy.Source("Model"), TinyGame.ModelSource.Replace(line, changed, StringComparison.Ordinal));

        Assert.Equal(0, await loop.TurnAsync([copy.Source("Model")], CancellationToken.None));

        var usersBuilt = built.Contains("Mono", StringComparison.Ordinal);
        Assert.Equal(built + "Published version 1.0.0\n", copy.Output.ToString().ReplaceLineEndings("\n"));
        Assert.Equal(usersBuilt, !reference.AsSpan().SequenceEqual(File.ReadAllBytes(copy.ReferenceAssembly("Model"))));
        Assert.Equal(usersBuilt, File.GetLastWriteTimeUtc(copy.Binary("Mono")) != monoWritten);
        var published = Path.Combine(copy.Server, "Android", "1.0.0", "StreamingAssets");
        Assert.Equal(scoreOfThree, Score(copy, File.ReadAllBytes(Path.Combine(published, "Mono.dll.bytes")), 3, File.ReadAllBytes(Path.Combine(published, "Model.dll.bytes"))));
    }

    [Theory]
    [InlineData("Mono/Mono.csproj")]
    [InlineData("Mono/Added.cs")]
    [InlineData("Directory.Build.props")]
    public async Task Save_ThatIsNotAKnownSourceFile_TakesTheFullStepWithTheSavedPaths(string saved)
    {
        using var copy = game.Take();
        var path = Path.Combine(copy.Modules, saved);
        File.WriteAllText(path, saved.EndsWith(".cs", StringComparison.Ordinal) ? "namespace Tiny.View;\n" : "<Project />\n");
        // A stand-in for dev-step.sh that writes down what it is given (run in the game's folder).
        var script = Path.Combine(copy.Game, "full-step.sh");
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$@\" > calls.txt\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var loop = await copy.LoopAsync(script);

        Assert.Equal(0, await loop.TurnAsync([path], CancellationToken.None));

        Assert.Equal(
            ["--server", copy.Server, "--key", copy.Key, "--keep", "2", "--app-id", "com.hotsync.game", "--content", copy.Content, path],
            File.ReadAllLines(Path.Combine(copy.Game, "calls.txt")));
        Assert.Empty(copy.Versions());
    }

    [Fact]
    public async Task Watcher_ABurstOfEventsOnOneFile_IsOneSave_AndBuildOutputIsNotWatched()
    {
        using var copy = game.Take();
        using var watcher = new SaveWatcher(copy.Modules);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));

        File.WriteAllText(Path.Combine(copy.Modules, "Mono", "obj", "Scratch.cs"), "");
        File.WriteAllText(copy.Source("Mono") + ".tmp", TinyGame.MonoSource);
        File.Move(copy.Source("Mono") + ".tmp", copy.Source("Mono"), overwrite: true);
        File.SetLastWriteTimeUtc(copy.Source("Mono"), DateTime.UtcNow);

        Assert.Equal([copy.Source("Mono")], await watcher.NextSaveAsync(timeout.Token));
    }

    /// <summary>What the published view module draws for a score of <paramref name="caught"/> stars, run from its bytes.</summary>
    private static string Score(TinyGame.Copy copy, byte[] mono, int caught, byte[]? model = null)
    {
        var context = new AssemblyLoadContext("tiny game", isCollectible: true);
        try
        {
            context.LoadFromStream(new MemoryStream(model ?? File.ReadAllBytes(copy.Binary("Model"))));
            var hud = context.LoadFromStream(new MemoryStream(mono)).GetType("Tiny.View.Hud", throwOnError: true)!;
            return (string)hud.GetMethod("Score")!.Invoke(null, [caught])!;
        }
        finally
        {
            context.Unload();
        }
    }
}
