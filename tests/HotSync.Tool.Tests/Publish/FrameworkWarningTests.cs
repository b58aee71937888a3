using HotSync.Tool.Publish;

namespace HotSync.Tool.Tests.Publish;

public sealed class FrameworkWarningTests
{
    private static readonly Version s_tool = new(0, 2, 0);

    [Theory]
    // No record: nothing to compare.
    [InlineData(null, null, null)]
    [InlineData(null, "0.1.0", null)]
    // Against the live version's need, when it named one.
    [InlineData("0.2.0", "0.1.0", "live")]
    [InlineData("0.2.0", "0.2.0", null)]
    [InlineData("0.1.0", "0.2.0", null)]
    [InlineData("1.0.0", "0.9.9", "live")]
    // The live record is what players' launchers already play, even above this tool's own version.
    [InlineData("0.5.0", "0.4.0", "live")]
    [InlineData("0.4.0", "0.5.0", null)]
    // Without one, against this tool's release.
    [InlineData("0.2.0", null, null)]
    [InlineData("0.1.0", null, null)]
    [InlineData("0.3.0", null, "tool")]
    [InlineData("0.3.0", "not a version", "tool")]
    public void For_WarnsOnlyWhenTheContentNeedsMoreThanTheBaseline(string? needed, string? live, string? against)
    {
        var warning = FrameworkWarning.For(needed, live, s_tool);

        switch (against)
        {
            case null:
                Assert.Null(warning);
                break;
            case "live":
                Assert.Equal(
                    $"hotsync: warning: the content needs HotSync {needed}, newer than the live version needed ({live}): "
                    + "players whose launcher carries an older framework do not take this version and keep playing the one they have",
                    warning);
                break;
            default:
                Assert.Equal(
                    $"hotsync: warning: the content needs HotSync {needed}, newer than this tool's HotSync 0.2.0: "
                    + "players whose launcher carries an older framework do not take this version and keep playing the one they have",
                    warning);
                break;
        }
    }
}
