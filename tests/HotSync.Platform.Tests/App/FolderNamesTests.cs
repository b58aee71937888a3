/*
 * Pins down which strings FolderNames.Refusal accepts as the name of one folder. It returns null
 * for a usable name and a message for a refused one, so one test expects null and the other looks
 * for a fragment of that message.
 */
using HotSync.Platform.App;

namespace HotSync.Platform.Tests.App;

public sealed class FolderNamesTests
{
    [Theory]
    [InlineData("Android")]
    [InlineData("Windows")]
    [InlineData("iOS-arm64")]
    [InlineData("com.hotsync.game")]
    [InlineData("web gl")]
    [InlineData("..hidden")]
    [InlineData("平台")]
    public void Refusal_PlainFolderName_IsNull(string name)
    {
        Assert.Null(FolderNames.Refusal(name));
    }

    /// <summary>
    /// The order of checks matters: "\tAndroid" and "Android\n" hold control characters, yet must
    /// be reported as white space because they stand at an edge. Dots alone are refused, while
    /// "..hidden" passes above.
    /// </summary>
    [Theory]
    [InlineData(null, "empty")]
    [InlineData("", "empty")]
    [InlineData(" Android", "white space")]
    [InlineData("Android ", "white space")]
    [InlineData("\tAndroid", "white space")]
    [InlineData("Android\n", "white space")]
    [InlineData("\u00A0Android", "white space")]
    [InlineData("And\u0000roid", "control character")]
    [InlineData("And\u007Froid", "control character")]
    [InlineData(".", "no folder of its own")]
    [InlineData("..", "no folder of its own")]
    [InlineData("a/b", "\"/\"")]
    [InlineData("../Android", "\"/\"")]
    [InlineData("a\\b", "\"\\\"")]
    [InlineData("C:", "\":\"")]
    [InlineData("a?b", "\"?\"")]
    [InlineData("a#b", "\"#\"")]
    [InlineData("a%2Fb", "\"%\"")]
    [InlineData("a*b", "\"*\"")]
    [InlineData("Android.", "ends with \".\"")]
    public void Refusal_NotASinglePlainFolderName_SaysWhy(string? name, string reason)
    {
        Assert.Contains(reason, FolderNames.Refusal(name), StringComparison.Ordinal);
    }
}
