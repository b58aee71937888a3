/*
 * Checks how the HotSync version recorded in a content set travels through publish and renew: into
 * the version file, into the published folder, and into the warnings on the error stream. Record
 * writes the record into the site's content, so it has to be called before the publish that should
 * pick it up. A warning compares the new need with that of the live version or, where the live
 * version has no record, with the tool's own version. Signed files are verified with the site's
 * public key before their claims are examined.
 */
using System.Text;
using System.Text.Json;
using HotSync.Platform.Content;
using HotSync.Platform.Security;
using HotSync.Tool.Publish;

namespace HotSync.Tool.Tests.Executable;

/// <summary>
/// A content set's record of the HotSync version it was built against, as the real tool publishes it:
/// carried by the version file as well as published, and warned of when it rises.
/// </summary>
public sealed class FrameworkRecordTests : IDisposable
{
    private readonly ToolSite _site = new();

    public FrameworkRecordTests()
    {
        _site.Add("Mono.dll.bytes", 900);
    }

    public void Dispose() => _site.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Publish_ContentWithARecord_PutsItIntoTheVersionFileAndPublishesTheFile(bool signed)
    {
        Record("0.1.0");

        var run = _site.Publish("1.0.0", signed);

        Assert.True(run.ExitCode == 0, run.ToString());
        var versionFile = File.ReadAllBytes(_site.VersionFile());
        Assert.Equal("0.1.0", FrameworkRequirement.FromVersionFile(Encoding.UTF8.GetString(versionFile)));
        // VersionLines yields only the three number lines, so the added hotsync line does not
        // disturb a reader that takes the version from them.
        Assert.Equal("major=1\nminor=0\npatch=0\n", SignedVersionFile.VersionLines(versionFile));
        if (signed)
        {
            using var key = _site.PublicKey();
            Assert.True(SignedVersionFile.TryVerify(versionFile, key, out var claims, out var problem), problem);
            Assert.Equal("0.1.0", claims.HotSync);
        }
        else
        {
            // Without a key the whole file can be compared, which shows that the record adds
            // exactly one line after the version numbers.
            Assert.Equal("major=1\nminor=0\npatch=0\nhotsync=0.1.0\n", Encoding.UTF8.GetString(versionFile));
        }
        // The record is listed in the manifest like any other content file, and the comparison
        // fixes the order of the entries as well.
        Assert.Equal(["Mono.dll.bytes", FrameworkRequirement.RecordFileName], ManifestNames("1.0.0"));
        Assert.True(File.Exists(Path.Combine(_site.StreamingAssets("1.0.0"), FrameworkRequirement.RecordFileName)));
    }

    [Fact]
    public void Publish_ContentWithoutARecord_WritesTheVersionFileAsBefore()
    {
        var run = _site.Publish("1.0.0", signed: false);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("major=1\nminor=0\npatch=0\n", File.ReadAllText(_site.VersionFile()));
        Assert.DoesNotContain("HotSync", run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Publish_ARecordThatDoesNotRead_IsRefusedAndWritesNothing()
    {
        // Well-formed JSON with the expected property, so what is refused is the value, which is
        // not a version number.
        _site.Add(FrameworkRequirement.RecordFileName, Encoding.UTF8.GetBytes("""{ "hotsync": "soon" }"""));

        var run = _site.Publish("1.0.0");

        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains(FrameworkRequirement.RecordFileName, run.Error, StringComparison.Ordinal);
        // There was no earlier publish, so a version file here could only come from the refused
        // one.
        Assert.False(File.Exists(_site.VersionFile()));
    }

    [Theory]
    // Above the live version's need: warned, whatever this tool is.
    [InlineData("0.1.0", "0.2.0", true)]
    [InlineData("0.2.0", "0.2.0", false)]
    [InlineData("0.3.0", "0.2.0", false)]
    public void Publish_OverALiveVersion_WarnsWhenTheContentNeedsANewerHotSyncThanItDid(string live, string next, bool warned)
    {
        Record(live);
        _site.PublishOrFail("1.0.0");
        // Replaces the record in the content folder; the published 1.0.0 keeps its own copy and
        // its line in the version file.
        Record(next);

        var run = _site.Publish("1.0.1");

        Assert.True(run.ExitCode == 0, run.ToString());
        // Compares the presence of the warning with the expected value, so the rows with an equal
        // or a lower need also prove that it stays away.
        Assert.Equal(warned, run.Error.Contains($"hotsync: warning: the content needs HotSync {next}, newer than the live version needed ({live})", StringComparison.Ordinal));
        Assert.Equal(next, FrameworkRequirement.FromVersionFile(File.ReadAllText(_site.VersionFile())));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Publish_WithoutALiveRecord_WarnsWhenTheContentNeedsANewerHotSyncThanThisTool(int minorsAbove, bool warned)
    {
        // Read at run time, so the rows keep their meaning when the tool's version changes. With
        // tool version 0.4.2, a step of 0 needs 0.4.2 and gives no warning, while a step of 1
        // needs 0.5.2 and does.
        var tool = FrameworkWarning.ToolVersion;
        var needed = new Version(tool.Major, tool.Minor + minorsAbove, tool.Build).ToString(3);
        // Published before Record is called, so the live version has no need to compare with and
        // the tool's version decides.
        _site.PublishOrFail("1.0.0");
        Record(needed);

        var run = _site.Publish("1.0.1");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(warned, run.Error.Contains($"hotsync: warning: the content needs HotSync {needed}, newer than this tool's HotSync {tool}", StringComparison.Ordinal));
    }

    [Fact]
    public void Renew_ASignedVersionWithARecord_KeepsIt()
    {
        Record("0.1.0");
        _site.PublishOrFail("1.0.0");

        var run = HotSync.TestSupport.HotSyncTool.Run(["renew", "--expires-in", "30d", "--out", _site.ServerRoot, "--key", _site.PrivateKey]);

        Assert.True(run.ExitCode == 0, run.ToString());
        using var key = _site.PublicKey();
        Assert.True(SignedVersionFile.TryVerify(File.ReadAllBytes(_site.VersionFile()), key, out var claims, out var problem), problem);
        // Renewing signs the file afresh, so the record has to be carried over into the new claims
        // beside the new expiry.
        Assert.Equal("0.1.0", claims.HotSync);
        Assert.NotNull(claims.ExpiresUtc);
    }

    /// <summary>
    /// With two dollar signs, single braces are literal JSON and only the doubled ones insert the
    /// value: "0.1.0" gives { "hotsync": "0.1.0" }.
    /// </summary>
    private void Record(string version) =>
        _site.Add(FrameworkRequirement.RecordFileName, Encoding.UTF8.GetBytes($$"""{ "hotsync": "{{version}}" }"""));

    private string[] ManifestNames(string version)
    {
        using var manifest = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_site.StreamingAssets(version), "MD5.txt")));
        // The collection expression copies the names into an array before the method returns; a
        // lazy sequence would read the document after its disposal.
        return [.. manifest.RootElement.GetProperty("fileInfo").EnumerateArray().Select(e => e.GetProperty("fileName").GetString()!)];
    }
}
