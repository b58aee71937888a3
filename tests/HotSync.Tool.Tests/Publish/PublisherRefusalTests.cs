using HotSync.Tool.Publish;

namespace HotSync.Tool.Tests.Publish;

public sealed class PublisherRefusalTests
{
    [Theory]
    [InlineData("", "not of the form")]
    [InlineData("1.0", "not of the form")]
    [InlineData("1.0.0.0", "not of the form")]
    [InlineData("a.b.c", "not of the form")]
    [InlineData("1.0.-1", "not of the form")]
    [InlineData("+1.0.0", "not of the form")]
    [InlineData(" 1.0.0", "not of the form")]
    [InlineData("1.0.0\r", "not of the form")]
    [InlineData("1..0", "not of the form")]
    [InlineData("01.0.0", "not of the form")]
    [InlineData("1.0.03", "not of the form")]
    [InlineData("1.0.١", "not of the form")]
    [InlineData("1.10.0", "0 to 9")]
    [InlineData("1.0.10", "0 to 9")]
    [InlineData("21474836.0.0", "at most 21474835")]
    [InlineData("9999999999.0.0", "not of the form")]
    public void Publish_BadVersion_RefusesAndWritesNothing(string version, string expected)
    {
        using var fixture = new ContentFixture();
        fixture.Add("a", 1);

        var error = Assert.Throws<ToolException>(() => new Publisher().Publish(new PublishRequest(fixture.Content, version, fixture.ServerRoot)));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(fixture.ServerRoot));
    }

    [Theory]
    [InlineData("MD5.txt")]
    [InlineData("md5.TXT")]
    [InlineData("versionInfo.txt")]
    [InlineData("MD5.txt.sig")]
    [InlineData("VERSIONINFO.txt.sig")]
    [InlineData("back\\slash")]
    [InlineData("c:drive")]
    [InlineData("what?")]
    [InlineData("sharp#")]
    [InlineData("per%20cent")]
    [InlineData("sub/line\nbreak")]
    [InlineData("sub/carriage\r")]
    public void Publish_NameTheLauncherCannotTake_RefusesNamingItAndWritesNothing(string name)
    {
        using var fixture = new ContentFixture();
        fixture.Add("fine.txt", 1);
        fixture.Add(name, 1);

        var error = Assert.Throws<ToolException>(() => new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot)));

        Assert.Contains($"\"{name}\"", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("fine.txt", error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(fixture.ServerRoot));
    }

    [Fact]
    public void Publish_NamesSomePlayersCannotHold_RefusesEachSayingWhyAndWritesNothing()
    {
        using var fixture = new ContentFixture();
        fixture.Add("fine.txt", 1);
        string[] refused = ["CON.txt", "levels/aux.dat", "nul", "trail.", "space ", "Case.txt", "case.txt", "caf\u00e9", "cafe\u0301", "a|b"];
        foreach (var name in refused)
        {
            fixture.Add(name, 1);
        }

        var error = Assert.Throws<ToolException>(() => new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot)));

        Assert.Contains("10 file(s)", error.Message, StringComparison.Ordinal);
        Assert.Contains("\"CON.txt\": Windows opens a device", error.Message, StringComparison.Ordinal);
        Assert.Contains("\"levels/aux.dat\": \"aux.dat\": Windows opens a device", error.Message, StringComparison.Ordinal);
        Assert.Contains("\"trail.\": it ends with a dot", error.Message, StringComparison.Ordinal);
        Assert.Contains("\"space \": it ends with a space", error.Message, StringComparison.Ordinal);
        Assert.Contains("\"Case.txt\": it is the same file as \"case.txt\"", error.Message, StringComparison.Ordinal);
        Assert.Contains("\"cafe\u0301\": it is the same file as \"caf\u00e9\"", error.Message, StringComparison.Ordinal);
        Assert.Contains("\"a|b\": it contains \"|\"", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("fine.txt", error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(fixture.ServerRoot));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("/abs", false)]
    [InlineData("a//b", false)]
    [InlineData("./a", false)]
    [InlineData("a/../b", false)]
    [InlineData("..", false)]
    [InlineData("a/", false)]
    [InlineData("a/b.c", true)]
    [InlineData("Mono.dll.bytes", true)]
    [InlineData("sub/MD5.txt", true)]
    [InlineData("sub/MD5.txt.sig", true)]
    [InlineData("..a/b..", true)]
    [InlineData("名字 with space.txt", true)]
    public void Refusal_Name_RefusesOnlyWhatTheLauncherCannotTake(string name, bool allowed)
    {
        Assert.Equal(allowed, ContentNames.Refusal(name) == null);
    }

    [Theory]
    [InlineData("./versionInfo.txt", "the launcher keeps its own file \"versionInfo.txt\" there")]
    [InlineData("a/../MD5.txt", "the launcher keeps its own file \"MD5.txt\" there")]
    [InlineData("sub/../update.lock", "the launcher keeps its own file \"update.lock\" there")]
    [InlineData("update.staging/a", "the launcher keeps its own folder \"update.staging\" there")]
    [InlineData("../x", "the name does not stay inside the hot-update directory")]
    public void Refusal_NameThatReachesAReservedOne_SaysWhatItReaches(string name, string expected)
    {
        Assert.Equal(expected, ContentNames.Refusal(name));
    }

    [Fact]
    public void Publish_OutputInsideContent_Refuses()
    {
        using var fixture = new ContentFixture();
        fixture.Add("a", 1);

        foreach (var output in new[] { fixture.Content, Path.Combine(fixture.Content, "out"), fixture.Content + Path.DirectorySeparatorChar })
        {
            var error = Assert.Throws<ToolException>(() => new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.0", output)));
            Assert.Contains("inside the content directory", error.Message, StringComparison.Ordinal);
        }
        Assert.Equal([Path.Combine(fixture.Content, "a")], fixture.FilesUnder(fixture.Content));
    }

    [Fact]
    public void Publish_ContentBesideOutputWithCommonPrefix_IsAllowed()
    {
        using var fixture = new ContentFixture();
        fixture.Add("a", 1);

        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.Content + "-server"));

        Assert.True(File.Exists(Path.Combine(fixture.Content + "-server", "Android", "versionInfo.txt")));
    }

    [Fact]
    public void Publish_ContentIsThePublishedVersionFolder_Refuses()
    {
        using var fixture = new ContentFixture();
        fixture.Add("a", 1);
        new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot));

        var error = Assert.Throws<ToolException>(
            () => new Publisher().Publish(new PublishRequest(fixture.StreamingAssets("1.0.0"), "1.0.0", fixture.ServerRoot)));

        Assert.Contains("inside the platform folder", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Publish_MissingContentDirectory_Refuses()
    {
        using var fixture = new ContentFixture();

        var error = Assert.Throws<ToolException>(
            () => new Publisher().Publish(new PublishRequest(Path.Combine(fixture.Root, "nope"), "1.0.0", fixture.ServerRoot)));

        Assert.Contains("does not exist", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("x?")]
    public void Publish_PlatformNotAPlainFolderName_Refuses(string platform)
    {
        using var fixture = new ContentFixture();
        fixture.Add("a", 1);

        var error = Assert.Throws<ToolException>(
            () => new Publisher().Publish(new PublishRequest(fixture.Content, "1.0.0", fixture.ServerRoot, platform)));

        Assert.Contains("plain folder name", error.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(fixture.ServerRoot));
    }

    [Theory]
    [InlineData("1.0.3", "1.0.2", "is lower than the published version")]
    [InlineData("2.0.0", "1.9.9", "is lower than the published version")]
    [InlineData("1.0.3", "1.0.3", "is already published")]
    [InlineData("1.9.9", "2.0.0", null)]
    [InlineData("1.0.3", "1.0.4", null)]
    public void Publish_AfterPublishedVersion_RefusesALowerNumberAndTheSameVersion(string published, string next, string? refusal)
    {
        using var fixture = new ContentFixture();
        var first = fixture.Add("a", 1);
        new Publisher().Publish(new PublishRequest(fixture.Content, published, fixture.ServerRoot));
        var before = File.ReadAllText(fixture.VersionFile);
        fixture.Add("a", 2, seed: 7);

        var publish = () => new Publisher().Publish(new PublishRequest(fixture.Content, next, fixture.ServerRoot));

        if (refusal == null)
        {
            publish();
            Assert.Equal(next, VersionInfoFile.Parse(File.ReadAllText(fixture.VersionFile)).Folder);
        }
        else
        {
            var error = Assert.Throws<ToolException>(publish);
            Assert.Contains(refusal, error.Message, StringComparison.Ordinal);
            Assert.Equal(before, File.ReadAllText(fixture.VersionFile));
            Assert.Equal(first, File.ReadAllBytes(Path.Combine(fixture.StreamingAssets(published), "a")));
            Assert.Equal(published == next, Directory.Exists(fixture.StreamingAssets(next)));
        }
    }
}
