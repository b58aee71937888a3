/*
 * Tests how the framework version a game needs is parsed, stored and read back.
 * FrameworkRequirement finds it in two places: the hotsync line of a version file and the hotsync
 * property of a small JSON record. SignedVersionFile writes that line under a signature and
 * verifies it again. An absent requirement gives null, while a malformed or ambiguous one is
 * refused, so callers can tell the two apart.
 */
using System.Text;
using HotSync.Platform.Content;
using HotSync.Platform.Security;
using HotSync.TestSupport;

namespace HotSync.Platform.Tests.Content;

public sealed class FrameworkRequirementTests
{
    /// <summary>
    /// White space around the text is dropped, and so is a suffix from "-" or "+" on:
    /// "1.2.3-beta.1" gives 1.2.3. The number of parts is kept, since Version treats 1.2 and 1.2.0
    /// as unequal.
    /// </summary>
    [Theory]
    [InlineData("0.1.0", "0.1.0")]
    [InlineData(" 1.2.3 ", "1.2.3")]
    [InlineData("1.2", "1.2")]
    [InlineData("1.2.3.4", "1.2.3.4")]
    [InlineData("1.2.3-beta.1", "1.2.3")]
    [InlineData("1.2.3+abcdef", "1.2.3")]
    public void TryParse_AVersion_GivesItsNumericParts(string text, string expected)
    {
        Assert.True(FrameworkRequirement.TryParse(text, out var version));
        Assert.Equal(Version.Parse(expected), version);
    }

    /// <summary>
    /// Two to four numeric parts are required, so "1" and "1.2.3.4.5" both fail. Null gives false
    /// rather than an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1")]
    [InlineData("1.x.0")]
    [InlineData("1..0")]
    [InlineData("-1.0.0")]
    [InlineData("1.2.3.4.5")]
    [InlineData("v1.2.3")]
    public void TryParse_NotAVersion_IsFalse(string? text)
    {
        Assert.False(FrameworkRequirement.TryParse(text, out _));
    }

    [Theory]
    // Only the lines after the three version lines count, up to the signature line.
    [InlineData("major=1\nminor=0\npatch=0\n", null)]
    [InlineData("major=1\nminor=0\npatch=0\nhotsync=0.2.0\n", "0.2.0")]
    [InlineData("major=1\nminor=0\npatch=0\napp=a\nplatform=b\nhotsync=0.2.0\nsignature=xyz", "0.2.0")]
    [InlineData("hotsync=9.0.0\nminor=0\npatch=0\n", null)]
    [InlineData("major=1\nminor=0\npatch=0\nsignature=abc\nhotsync=9.0.0\n", null)]
    [InlineData("major=1\nminor=0\npatch=0\nhotsyncx=9.0.0\n", null)]
    public void FromVersionFile_FindsTheLineAfterTheVersionLines(string text, string? expected)
    {
        Assert.Equal(expected, FrameworkRequirement.FromVersionFile(text));
    }

    /// <summary>
    /// Neither the first nor the last line wins when there are two, as a choice would hide the
    /// contradiction.
    /// </summary>
    [Fact]
    public void FromVersionFile_TwoRequirements_IsRefused()
    {
        Assert.Throws<FormatException>(() => FrameworkRequirement.FromVersionFile("major=1\nminor=0\npatch=0\nhotsync=0.1.0\nhotsync=9.0.0\n"));
    }

    /// <summary>
    /// Other properties are ignored, and the version comes back trimmed: " 2.0.0 " gives "2.0.0".
    /// </summary>
    [Theory]
    [InlineData("""{ "hotsync": "0.1.0" }""", "0.1.0")]
    [InlineData("""{"other": 1, "hotsync": " 2.0.0 "}""", "2.0.0")]
    public void ReadRecord_ARecord_GivesItsVersion(string json, string expected)
    {
        using var dir = new TempDirectory();
        var path = dir.Combine(FrameworkRequirement.RecordFileName);
        File.WriteAllText(path, json);
        Assert.Equal(expected, FrameworkRequirement.ReadRecord(path));
    }

    /// <summary>
    /// Covers the ways a record can be wrong: no JSON, JSON that is not an object, a value that is
    /// not a string, a string that is not a version, and a missing property. They all surface as
    /// FormatException, so a JSON parser's own exception must not get out.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{ "hotsync": 1 }""")]
    [InlineData("""{ "hotsync": "one" }""")]
    [InlineData("""{ "version": "0.1.0" }""")]
    public void ReadRecord_NotARecord_IsRefused(string json)
    {
        using var dir = new TempDirectory();
        var path = dir.Combine(FrameworkRequirement.RecordFileName);
        File.WriteAllText(path, json);
        Assert.Throws<FormatException>(() => FrameworkRequirement.ReadRecord(path));
    }

    /// <summary>
    /// A missing record means no stated requirement, unlike an empty file, which is refused above.
    /// </summary>
    [Fact]
    public void ReadRecord_NoFile_IsNull()
    {
        using var dir = new TempDirectory();
        Assert.Null(FrameworkRequirement.ReadRecord(dir.Combine(FrameworkRequirement.RecordFileName)));
    }

    [Fact]
    public void Of_AnAssemblyWithoutTheMetadata_IsNull()
    {
        Assert.Null(FrameworkRequirement.Of(typeof(FrameworkRequirementTests).Assembly));
    }

    [Fact]
    public void SignedVersionFile_WithARequirement_CarriesItSignedAndReadsItBack()
    {
        using var key = ContentSignature.Generate();
        var claims = new VersionFileClaims("com.example.game", "Android") { HotSync = "0.3.0" };

        var file = SignedVersionFile.Sign("major=1\nminor=0\npatch=2\n", claims, key);

        Assert.True(SignedVersionFile.TryVerify(file, key, out var read, out var problem), problem);
        // The claims read back must equal the ones signed, including HotSync, so the requirement
        // survives both writing and verification.
        Assert.Equal(claims, read);
        Assert.Equal("0.3.0", FrameworkRequirement.FromVersionFile(Encoding.UTF8.GetString(file)));
        // The version readers still see their three lines.
        Assert.Equal("major=1\nminor=0\npatch=2\n", SignedVersionFile.VersionLines(file));
    }

    [Fact]
    public void SignedVersionFile_RequirementNamedTwice_IsRefused()
    {
        using var key = ContentSignature.Generate();
        var body = Encoding.UTF8.GetBytes("major=1\nminor=0\npatch=2\napp=a\nplatform=b\nhotsync=0.1.0\nhotsync=9.0.0\n");
        // The file is put together by hand and signed with the real key over everything before
        // "signature=". The signature therefore holds, and the doubled hotsync line is the only
        // reason left to refuse it.
        byte[] file = [.. body, .. Encoding.ASCII.GetBytes("signature="), .. key.Sign(body)];

        Assert.False(SignedVersionFile.TryVerify(file, key, out _, out var problem));
        Assert.Contains("twice", problem, StringComparison.Ordinal);
    }
}
