namespace HotSync.EndToEnd.Tests.Failure;

/// <summary>
/// The real launcher in a window, for each kind of launch that cannot go on: the screenshot shows the
/// reason in red where the status text was, and the bar stopped short of full. Two classes, so that the
/// two halves run side by side.
/// </summary>
public sealed class FailureReasonWindowTests : IDisposable
{
    private readonly FailureScreen _screen = new();

    public void Dispose() => _screen.Dispose();

    [Theory]
    [InlineData("server unreachable", "Cannot reach the update server")]
    [InlineData("file list not received", "Cannot download the file list")]
    [InlineData("version file refused", "The update failed its checks")]
    [InlineData("launcher too old", "Update needs a newer launcher")]
    public void Screenshot_LaunchStoppedBeforeDownloading_ShowsTheReasonInRed(string kind, string reason) => Shows(_screen, kind, reason);

    /// <param name="barFullBefore">Whether the bar is full when the launch stops; null where that depends on how
    /// fast the machine draws (the ten seconds' wait for another launcher's lock fills it at 60 frames a second,
    /// not on a machine drawing a few frames a second).</param>
    internal static void Shows(FailureScreen screen, string kind, string reason, bool? barFullBefore = false)
    {
        screen.Arrange(kind);

        var (scene, shot, output) = screen.Run(kind);

        Assert.Contains($"n3=\"{reason}\"", scene, StringComparison.Ordinal);
        var bar = System.Text.RegularExpressions.Regex.Match(scene, @"n1=([\d.]+)/100");
        Assert.True(bar.Success, output);
        if (barFullBefore is { } full)
        {
            Assert.Equal(full, double.Parse(bar.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 100);
        }
        var red = FailureScreen.RedStatusPixels(shot);
        Assert.True(red > 150, $"{red} red status-text pixels\n{output}");
    }
}

/// <summary>The kinds of failure that happen on the player's disk, or after the update began.</summary>
public sealed class FailureReasonAfterUpdateWindowTests : IDisposable
{
    private readonly FailureScreen _screen = new();

    public void Dispose() => _screen.Dispose();

    [Theory]
    [InlineData("update busy", "Updating in another window", null)]
    [InlineData("update not completed", "Update could not be completed", false)]
    [InlineData("switch unfinished", "Update could not be installed", false)]
    [InlineData("game files damaged", "Game files missing or damaged", false)]
    public void Screenshot_LaunchStoppedInOrAfterTheUpdate_ShowsTheReasonInRed(string kind, string reason, bool? barFullBefore) =>
        FailureReasonWindowTests.Shows(_screen, kind, reason, barFullBefore);
}
