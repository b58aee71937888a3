/*
 * Runs the bundle command in process against a temporary directory and checks its exit code, its
 * error text and the files left behind. One test reads the bundle back through AssetBundle; the
 * others cover refused command lines and a target that cannot be replaced.
 */
using HotSync.BundleBuilder;
using HotSync.Platform.Bundles;
using HotSync.TestSupport;

namespace HotSync.Samples.Tests;

public sealed class BundleCommandTests
{
    [Fact]
    public void Run_EntryTemplateWithFields_WritesBundleTheEngineOpens()
    {
        using var dir = new TempDirectory();
        // The "out" directory does not exist yet, so the command has to create it.
        var target = dir.Combine("out/init");
        var error = new StringWriter();

        // Only the first equals sign splits an assignment: the first field's text is "Hi = there",
        // and "Theme=" sets an empty text.
        var code = BundleCommand.Run([target, "Init.prefab", "Hello", "Game.Entry", "Title=Hi = there", "Theme="], error);

        Assert.Equal(BundleCommand.Ok, code);
        Assert.Equal("", error.ToString());
        var template = AssetBundle.LoadFromMemory(File.ReadAllBytes(target)).LoadAsset("Init.prefab");
        Assert.Equal("Hello", template.ObjectName);
        var behaviour = Assert.Single(template.Behaviours);
        Assert.Equal("Game.Entry", behaviour.TypeName);
        Assert.Equal(
            [("Title", (object)"Hi = there"), ("Theme", "")],
            behaviour.Fields.Select(f => (f.Name, f.Value)));
        // A leftover partial file would show up beside the target here.
        Assert.Equal(["init"], Directory.GetFiles(dir.Combine("out")).Select(Path.GetFileName));
    }

    /// <summary>
    /// The repeated Title passes the command's own parsing, so its usage code comes from an
    /// ArgumentException raised while building.
    /// </summary>
    [Theory]
    [InlineData("out|Init.prefab|Hello")]
    [InlineData("out|Init.prefab| |Game.Entry")]
    [InlineData("out|Init.prefab|Hello|Game.Entry|=text")]
    [InlineData("out|Init.prefab|Hello|Game.Entry|no-equals-sign")]
    [InlineData("out|Init.prefab|Hello|Game.Entry|Title=a|Title=b")]
    public void Run_BadCommandLine_ExitsWithUsageAndWritesNothing(string commandLine)
    {
        using var dir = new TempDirectory();
        var error = new StringWriter();
        var args = commandLine.Split('|');
        args[0] = dir.Combine(args[0]);

        var code = BundleCommand.Run(args, error);

        Assert.Equal(BundleCommand.UsageError, code);
        Assert.NotEqual("", error.ToString());
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void Run_TargetIsADirectory_FailsAndLeavesNoPartialFile()
    {
        using var dir = new TempDirectory();
        // A directory in the target's place lets the partial file be written but makes the final
        // move fail.
        Directory.CreateDirectory(dir.Combine("init"));
        var error = new StringWriter();

        var code = BundleCommand.Run([dir.Combine("init"), "Init.prefab", "Hello", "Game.Entry"], error);

        Assert.Equal(BundleCommand.Failed, code);
        Assert.Contains("cannot write", error.ToString(), StringComparison.Ordinal);
        Assert.Equal([dir.Combine("init")], Directory.GetFileSystemEntries(dir.Path));
    }
}
