/*
 * Covers reading the three-line version file into a number for comparing and a folder name for
 * locating content. The number comes from the parsed integers, while the folder joins the value
 * texts exactly as written, so equal numbers can have different folders. HasPlainFolder and
 * IsPlainIntegerText tell whether those texts are bare ASCII integers.
 */
namespace HotSync.Launcher.Tests.Manifest;

public sealed class VersionInfoFileTests
{
    /// <summary>
    /// The number is major * 100 + minor * 10 + patch, so 1.10.0 and 2.0.0 both give 200. Keys are
    /// not looked at, only line order counts, and a value ends at a second "=": "a=1=2" yields 1.
    /// Lines after the third are ignored.
    /// </summary>
    [Theory]
    [InlineData("major=1\nminor=0\npatch=3", 103, "1.0.3")]
    [InlineData("major=1\nminor=10\npatch=0", 200, "1.10.0")]
    [InlineData("major=2\nminor=0\npatch=0", 200, "2.0.0")]
    [InlineData("major=1\nminor=0\npatch=03", 103, "1.0.03")]
    [InlineData("a=1=2\nb=0\nc=0", 100, "1.0.0")]
    [InlineData("major=1\r\nminor=0\r\npatch=3\r\n", 103, "1\r.0\r.3\r")]
    [InlineData("major= +1 \nminor=-1\npatch=0\nignored line\n", 90, " +1 .-1.0")]
    [InlineData("=1\n=2\n=3", 123, "1.2.3")]
    public void Parse_ValidFile_GivesNumberAndFolderFromValueTexts(string text, int number, string folder)
    {
        var info = VersionInfoFile.Parse(text);

        Assert.Equal(number, info.Number);
        Assert.Equal(folder, info.Folder);
    }

    [Fact]
    public void Parse_ValuesNearInt32Limits_WrapsIn32BitArithmetic()
    {
        var info = VersionInfoFile.Parse("major=2147483647\nminor=0\npatch=1");

        // In 32 bits, 2147483647 * 100 wraps to -100, so the expected number is -99 and no
        // overflow exception may be thrown.
        Assert.Equal(unchecked((2147483647 * 100) + 1), info.Number);
    }

    /// <summary>
    /// A line feed after the second line creates an empty third one, so that case passes the line
    /// count and fails on the missing "=". Control characters are shown escaped in the message.
    /// </summary>
    [Theory]
    [InlineData("", "found 1")]
    [InlineData("major=1\nminor=0", "found 2")]
    [InlineData("major=1\nminor 0\npatch=3", "line 2 has no \"=\"")]
    [InlineData("major=1\nminor=0\n", "line 3 has no \"=\"")]
    [InlineData("major=1\nminor=0\npatch=", "line 3: \"\" is not a 32-bit integer")]
    [InlineData("major=1.5\nminor=0\npatch=0", "line 1: \"1.5\" is not")]
    [InlineData("major=2147483648\nminor=0\npatch=0", "line 1: \"2147483648\" is not")]
    [InlineData("major=0x10\nminor=0\npatch=0", "line 1: \"0x10\" is not")]
    [InlineData("major=1\nminor=\u0007\npatch=0", "line 2: \"\\u0007\" is not")]
    [InlineData("major=1\nminor=0\npatch=3\0", "line 3: \"3\\u0000\" is not")]
    [InlineData("major=1\0\0\nminor=0\npatch=3", "line 1: \"1\\u0000\\u0000\" is not")]
    public void Parse_MalformedFile_FailsNamingTheFault(string text, string expected)
    {
        var error = Assert.Throws<VersionInfoFormatException>(() => VersionInfoFile.Parse(text));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The carriage return stays on its line, which is how it reaches the folder text, and the
    /// final line feed adds an empty last line.
    /// </summary>
    [Fact]
    public void SplitLines_CrLfText_SplitsAtLineFeedOnly()
    {
        Assert.Equal(["a=1\r", "b=2", ""], VersionInfoFile.SplitLines("a=1\r\nb=2\n"));
    }

    [Theory]
    [InlineData("major=1\nminor=0\npatch=3", true)]
    [InlineData("major=1\nminor=0\npatch=03", true)]
    [InlineData("major=-1\nminor=0\npatch=3", true)]
    [InlineData("major=1\r\nminor=0\r\npatch=3\r\n", false)]
    [InlineData("major= 1\nminor=0\npatch=3", false)]
    [InlineData("major=+1\nminor=0\npatch=3", false)]
    public void HasPlainFolder_ValueTexts_TrueOnlyForPlainIntegers(string text, bool plain)
    {
        Assert.Equal(plain, VersionInfoFile.Parse(text).HasPlainFolder);
    }

    /// <summary>
    /// The last case is a digit outside ASCII, which char.IsDigit would accept. Texts such as
    /// "1/.." would change the path if they were used as a folder name.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("-12", true)]
    [InlineData("", false)]
    [InlineData("-", false)]
    [InlineData("1/..", false)]
    [InlineData("1?x", false)]
    [InlineData("٣", false)]
    public void IsPlainIntegerText_Text_AcceptsAsciiDigitsOnly(string text, bool plain)
    {
        Assert.Equal(plain, VersionInfoFile.IsPlainIntegerText(text));
    }
}
