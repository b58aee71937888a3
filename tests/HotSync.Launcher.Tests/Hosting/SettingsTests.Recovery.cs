/*
 * These tests cover the two settings that let a launch recover from a failure: the wait before a
 * retry, and playing the installed game when the server is unreachable. They check the values
 * after loading and validation, for a file without the entries, for the game template's own file
 * and for out-of-range waits.
 */
using HotSync.Launcher.Hosting;

namespace HotSync.Launcher.Tests.Hosting;

// The recovery settings of a shipped game: off unless the settings file turns them on, as the template's does.
public sealed partial class SettingsTests
{
    [Fact]
    public void Recovery_NotInTheFile_IsOff()
    {
        var settings = LoadFile("""{ "assetURL": "https://cdn.test/game" }""").Validated();

        Assert.Null(settings.RetryAfterFailureSeconds);
        Assert.False(settings.PlayInstalledWhenServerUnreachable);
    }

    [Fact]
    public void Recovery_TheTemplatesSettings_TurnBothOn()
    {
        // Reads the real template in the repository, so changing either recovery value there fails
        // this test.
        var path = Path.Combine(HotSync.TestSupport.LauncherProcess.RepositoryRoot, "templates", "content", "hotsync-game", "Launcher", "StreamingAssets", LauncherSettings.FileName);

        var settings = LauncherSettings.Load(path).Validated();

        Assert.Equal(5, settings.RetryAfterFailureSeconds);
        Assert.True(settings.PlayInstalledWhenServerUnreachable);
    }

    /// <summary>
    /// Zero is excluded and 300 is the upper limit, so 300.5 fails. The values are strings so that
    /// the same text goes into the JSON and the expected message.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("300.5")]
    public void RetryAfterFailureSeconds_OutsideTheRange_IsRefusedNamingIt(string seconds)
    {
        var settings = LoadFile($$"""{ "retryAfterFailureSeconds": {{seconds}} }""");

        var error = Assert.Throws<SettingsException>(() => settings.Validated());

        Assert.StartsWith($"RetryAfterFailureSeconds must be a number of seconds above 0 and at most 300, not {seconds}", error.Message, StringComparison.Ordinal);
    }
}
