/*
 * Pins down which single folder names `FolderNames.Refusal` accepts: it returns null for a
 * portable name and otherwise a text with the reason. The tests look for a fragment of that text,
 * so the wording around it can change.
 */
using HotSync.Platform.App;

namespace HotSync.Platform.Tests.App;

public sealed class FolderNamesTests
{
    /// <summary>
    /// Near misses matter here: "console" and "COM10" only begin like device names, and dots are
    /// fine inside a name.
    /// </summary>
    [Theory]
    [InlineData("Android")]
    [InlineData("Windows")]
    [InlineData("iOS-arm64")]
    [InlineData("com.hotsync.game")]
    [InlineData("web_gl")]
    [InlineData("a..b")]
    [InlineData("console")]
    [InlineData("COM10")]
    public void Refusal_PortableFolderName_IsNull(string name)
    {
        Assert.Null(FolderNames.Refusal(name));
    }

    /// <summary>
    /// Device names are matched without regard to case and also before an extension, as "aux.game"
    /// and "Lpt9.x" show. Control characters are reported by code point, other characters in
    /// quotes.
    /// </summary>
    [Theory]
    [InlineData(null, "empty")]
    [InlineData("", "empty")]
    [InlineData(" Android", "\" \"")]
    [InlineData("Android ", "\" \"")]
    [InlineData("web gl", "\" \"")]
    [InlineData("\tAndroid", "U+0009")]
    [InlineData("And\u0000roid", "U+0000")]
    [InlineData("\u00A0Android", "\"\u00A0\"")]
    [InlineData("平台", "\"平\"")]
    [InlineData("a/b", "\"/\"")]
    [InlineData("a\\b", "\"\\\"")]
    [InlineData("C:", "\":\"")]
    [InlineData("a?b", "\"?\"")]
    [InlineData("a#b", "\"#\"")]
    [InlineData("a%2Fb", "\"%\"")]
    [InlineData("a*b", "\"*\"")]
    [InlineData(".", "starts with \".\"")]
    [InlineData("..", "starts with \".\"")]
    [InlineData(".hidden", "starts with \".\"")]
    [InlineData("-rf", "starts with \"-\"")]
    [InlineData("Android.", "ends with \".\"")]
    [InlineData("nul", "device")]
    [InlineData("NUL", "device")]
    [InlineData("aux.game", "device")]
    [InlineData("com1", "device")]
    [InlineData("Lpt9.x", "device")]
    public void Refusal_NotAPortableFolderName_SaysWhy(string? name, string reason)
    {
        Assert.Contains(reason, FolderNames.Refusal(name), StringComparison.Ordinal);
    }
}
