/*
 * Checks which names a content file may not take because the launcher uses them itself.
 * `ReservedNames.Normalise` resolves a path to plain segments, `IsTemporaryName` recognises the
 * name pattern of temporary files, and `RootNames` lists the names reserved at the root. `Refusal`
 * gives a reason when a path escapes the root, names no file or meets a reserved name, and null
 * otherwise. Its rows include detours such as "a/../MD5.txt", so a reserved name cannot be reached
 * by spelling it differently.
 */
using HotSync.Platform.Content;

namespace HotSync.Platform.Tests.Content;

public sealed class ReservedNamesTests
{
    /// <summary>
    /// Root names match without regard to case, and the reason quotes the spelling given. A
    /// reserved name followed by more segments is reported as a folder. The temporary pattern
    /// counts in any segment, with or without ".resume". In "/.." the empty first segment adds no
    /// depth, so ".." leaves the root.
    /// </summary>
    [Theory]
    [InlineData("versionInfo.txt", "own file \"versionInfo.txt\"")]
    [InlineData("MD5.txt", "own file \"MD5.txt\"")]
    [InlineData("md5.TXT", "own file \"md5.TXT\"")]
    [InlineData("MD5.txt.sig", "own file")]
    [InlineData("versionInfo.txt.sig", "own file")]
    [InlineData("update.lock", "own file \"update.lock\"")]
    [InlineData("MD5.txt.pending", "own file")]
    [InlineData("MD5.txt.incoming", "own file")]
    [InlineData("MD5.txt.incoming.sig", "own file")]
    [InlineData("update.journal", "own file")]
    [InlineData("update.staging", "own file")]
    [InlineData("update.staging/Mono.dll.bytes", "own folder \"update.staging\"")]
    [InlineData("UPDATE.LOCK/x", "own folder")]
    [InlineData("./versionInfo.txt", "own file \"versionInfo.txt\"")]
    [InlineData("a/../MD5.txt", "own file \"MD5.txt\"")]
    [InlineData("a\\..\\update.lock", "own file")]
    [InlineData("sub/./../update.journal", "own file")]
    [InlineData(".//MD5.txt", "own file")]
    [InlineData("x.partial-0123456789abcdef", "temporary files")]
    [InlineData("sub/Mono.dll.bytes.partial-ffffffffffffffff", "temporary files")]
    [InlineData("dir.partial-0123456789abcdef/file", "temporary files")]
    [InlineData("sub/big.bin.partial-0123456789abcdef.resume", "temporary files")]
    [InlineData("../x", "does not stay inside")]
    [InlineData("a/../../x", "does not stay inside")]
    [InlineData("/..", "does not stay inside")]
    [InlineData("", "names no file")]
    [InlineData(".", "names no file")]
    [InlineData("a/..", "names no file")]
    public void Refusal_ReservedOrEscapingName_SaysWhy(string name, string expected)
    {
        var refusal = ReservedNames.Refusal(name);

        Assert.NotNull(refusal);
        Assert.Contains(expected, refusal, StringComparison.Ordinal);
    }

    /// <summary>
    /// Fixed names are reserved at the root only, so "sub/MD5.txt" passes. The temporary pattern
    /// needs exactly 16 lowercase digits and something before its dot: rows with 15, 17 or
    /// uppercase digits pass as ordinary names.
    /// </summary>
    [Theory]
    [InlineData("Mono.dll.bytes")]
    [InlineData("init")]
    [InlineData("sub/MD5.txt")]
    [InlineData("sub/versionInfo.txt")]
    [InlineData("sub/update.lock")]
    [InlineData("MD5.txt.bak")]
    [InlineData("versionInfo.txt2")]
    [InlineData("update.staging2/a")]
    [InlineData("x.partial-0123456789abcde")]
    [InlineData("x.partial-0123456789abcdef0")]
    [InlineData("x.partial-0123456789ABCDEF")]
    [InlineData(".partial-0123456789abcdef")]
    [InlineData("x.partial")]
    [InlineData("x.partial-0123456789abcdef.resume2")]
    [InlineData("x.resume")]
    [InlineData("名字 with space.txt")]
    public void Refusal_OrdinaryName_IsNull(string name)
    {
        Assert.Null(ReservedNames.Refusal(name));
    }

    /// <summary>
    /// An empty result means the root itself, null a path that climbs above it. In
    /// "a/b/../../c/./d" the two ".." drop b and a, "." adds nothing, and "c/d" remains. Dots that
    /// are part of a longer segment, as in "..a", have no special meaning.
    /// </summary>
    [Theory]
    [InlineData("a/b", "a/b")]
    [InlineData("./a", "a")]
    [InlineData("a//b/", "a/b")]
    [InlineData("a/../b", "b")]
    [InlineData("a\\b", "a/b")]
    [InlineData("a/b/../../c/./d", "c/d")]
    [InlineData("", "")]
    [InlineData("a/..", "")]
    [InlineData("..", null)]
    [InlineData("a/../..", null)]
    [InlineData("../a", null)]
    [InlineData("..a/b..", "..a/b..")]
    public void Normalise_Name_ResolvesDotSegmentsOrReturnsNullAboveTheStart(string name, string? expected)
    {
        Assert.Equal(expected, ReservedNames.Normalise(name));
    }

    /// <summary>
    /// The row with a trailing newline guards the end of the match: in a .NET regular expression
    /// `$` also matches before a final newline. In another row "g" is no hex digit.
    /// </summary>
    [Theory]
    [InlineData("MD5.txt.partial-0123456789abcdef", true)]
    [InlineData("a b.partial-abcdefabcdefabcd", true)]
    [InlineData("MD5.txt.partial-0123456789abcdeg", false)]
    [InlineData("MD5.txt.partial-0123456789abcdef\n", false)]
    [InlineData("MD5.txt.partial-", false)]
    public void IsTemporaryName_Segment_MatchesOnlyNameDotPartialDashSixteenLowercaseHexDigits(string segment, bool expected)
    {
        Assert.Equal(expected, ReservedNames.IsTemporaryName(segment));
    }

    [Fact]
    public void RootNames_HoldEveryFileTheLauncherKeepsOnce()
    {
        // The comparison includes the order, so adding, removing or moving a root name means
        // changing this list as well.
        Assert.Equal(
            [
                "versionInfo.txt", "MD5.txt", "versionInfo.txt.sig", "MD5.txt.sig", "update.lock", "MD5.txt.pending",
                "MD5.txt.incoming", "MD5.txt.incoming.sig", "update.staging", "update.journal", "version.broken",
            ],
            ReservedNames.RootNames);
        // Names are compared ignoring case because `Refusal` matches them that way; two spellings
        // of one name would count as a repeat.
        Assert.Equal(ReservedNames.RootNames.Count, ReservedNames.RootNames.Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }
}
