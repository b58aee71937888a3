using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Update;

/// <summary>
/// The real launcher, headless, against servers that fail: the error is logged, the loading view stays,
/// nothing is written, and the run ends normally as soon as the launch cannot go on.
/// </summary>
public sealed class UpdateFailureRunTests : IDisposable
{
    /// <summary>Short time-outs so that a stalling server is met within a couple of seconds.</summary>
    private static readonly string[] s_shortTimeouts =
        ["--connect-timeout", "2", "--headers-timeout", "1", "--idle-timeout", "1", "--overall-timeout", "2"];

    /// <summary>
    /// Time-outs for a launch whose failure must come from a cap, not a clock: every request before the
    /// misbehaving one (the first pays for the launcher's HTTPS start-up, seconds on a loaded machine) gets
    /// the time it needs, while a server that stalls forever is still met by a time-out, well before the run's guards.
    /// </summary>
    private static readonly string[] s_guardTimeouts =
        ["--connect-timeout", "10", "--headers-timeout", "10", "--idle-timeout", "10", "--overall-timeout", "30"];

    /// <summary>
    /// The frame guard of a launch that ends by itself as soon as it cannot go on: at least the 50 s that
    /// as many paced frames take, so that a slow start-up never reaches it.
    /// </summary>
    private const int Guard = 3000;

    private readonly UpdateSite _site = new();

    public void Dispose() => _site.Dispose();

    private void AssertStayedOnTheLoadingScreenWritingNothing(Launch launch)
    {
        Assert.True(launch.StillLoading, launch.ToString());
        Assert.DoesNotContain(launch.Lines, l => l.StartsWith("开始下载：", StringComparison.Ordinal));
        Assert.Empty(_site.LocalFiles());
        Assert.False(File.Exists(Path.Combine(_site.DataPath, "preferences.json")), "no frame count without entering the game");
    }

    [Fact]
    public void Launch_ServerDown_LogsTheConnectionErrorAndStays()
    {
        var launch = _site.LaunchAgainst($"https://127.0.0.1:{LauncherRunTests.ClosedLoopbackPort()}", 60);

        Assert.Contains(launch.Lines, l => l.Contains("Connection refused", StringComparison.OrdinalIgnoreCase));
        // The launch cannot go on: the unpaced run ends there, well before its cap.
        var frames = int.Parse(Assert.Single(launch.Lines, l => l.StartsWith("Frames run: ", StringComparison.Ordinal))["Frames run: ".Length..],
            System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(frames, 1, 59);
        AssertStayedOnTheLoadingScreenWritingNothing(launch);
    }

    [Fact]
    public void Launch_VersionFileAnswers500_LogsTheStatusAndStays()
    {
        _site.Publish("1.0.0");
        _site.Serve("location = /Android/versionInfo.txt { return 500; }");

        var launch = _site.Launch(Guard);

        Assert.Contains(launch.Lines, l => l.Contains("500 Internal Server Error", StringComparison.Ordinal));
        AssertStayedOnTheLoadingScreenWritingNothing(launch);
    }

    [Fact]
    public void Launch_ManifestAnswers404_CallsBackFalseAndStays()
    {
        _site.Publish("1.0.0");
        File.Delete(Path.Combine(_site.Server.StreamingAssets("1.0.0"), "MD5.txt"));

        var launch = _site.Launch(Guard);

        Assert.Contains(launch.Lines, l => l.Contains("404 Not Found", StringComparison.Ordinal));
        AssertStayedOnTheLoadingScreenWritingNothing(launch);
    }

    [Theory]
    [InlineData("major=1\nminor=0", "expected 3 lines")]
    [InlineData("major=1\nminor=0\n", "line 3 has no \"=\"")]
    [InlineData("major=1\nminor=x\npatch=0\n", "\"x\" is not a 32-bit integer")]
    public void Launch_MalformedVersionFile_EndsWithAClearErrorAndWritesNothing(string text, string reason)
    {
        // The tool never signs a malformed version file, so the parser's errors are met with unsigned content.
        HotSyncTool.Publish(_site.Content, "1.0.0", _site.Server.Root);
        _site.Server.WriteVersionFileText(text);

        var launch = _site.LaunchWithoutKey(_site.Nginx.BaseUrl, Guard, "--allow-unsigned", "--trust-cert", _site.Nginx.CaCertificatePemPath);

        var error = Assert.Single(launch.Result.StandardError.Split('\n'), l => l.Contains("The asset update stopped", StringComparison.Ordinal));
        Assert.Contains(reason, error, StringComparison.Ordinal);
        AssertStayedOnTheLoadingScreenWritingNothing(launch);
    }

    [Fact]
    public void Launch_ManifestNotJson_EndsWithAClearErrorAndWritesNothing()
    {
        _site.Publish("1.0.0");
        _site.Server.WriteManifestText("1.0.0", "<html>not a manifest</html>");
        _site.Resign("1.0.0");

        var launch = _site.Launch(Guard);

        Assert.Contains("The asset update stopped: the server's MD5.txt is not a manifest", launch.Result.StandardError, StringComparison.Ordinal);
        AssertStayedOnTheLoadingScreenWritingNothing(launch);
    }

    [Theory]
    [InlineData(Misbehaviour.StallBeforeHeaders, "No response from 127.0.0.1")]
    [InlineData(Misbehaviour.HugeContentLength, "announces 1099511627776 bytes, more than the limit of 65536 bytes")]
    [InlineData(Misbehaviour.EndlessBody, "larger than the limit of 65536 bytes")]
    public void Launch_VersionFileServerMisbehaves_FailsWithinTheTimeoutsAndCap(Misbehaviour behaviour, string expected)
    {
        using var server = new MisbehavingServer(behaviour);

        // Only the stalling server is met by a time-out; the others must be met by the cap, so they get the
        // time a loaded machine needs to send their headers.
        string[] timeouts = behaviour == Misbehaviour.StallBeforeHeaders ? s_shortTimeouts : ["--headers-timeout", "20", "--overall-timeout", "30"];
        var launch = _site.LaunchAgainst($"http://127.0.0.1:{server.Port}", 240, timeouts);

        Assert.Contains(launch.Lines, l => l.Contains(expected, StringComparison.Ordinal));
        AssertStayedOnTheLoadingScreenWritingNothing(launch);
    }

    [Fact]
    public void Launch_EndlessManifest_StopsOneByteAfterItsCap()
    {
        using var endless = new MisbehavingServer(Misbehaviour.EndlessBody);
        _site.Publish("1.0.0");
        _site.Serve($"location = /Android/1.0.0/StreamingAssets/MD5.txt {{ proxy_pass {endless.Url}; proxy_buffering off; }}");

        var launch = _site.Launch(Guard, s_guardTimeouts);

        Assert.Contains(launch.Lines, l => l.Contains("larger than the limit of 16777216 bytes", StringComparison.Ordinal));
        AssertStayedOnTheLoadingScreenWritingNothing(launch);
    }

    [Theory]
    // Both servers announce a body far longer than the file's listed size: it is refused before it is read.
    [InlineData(Misbehaviour.TrickleBody, "more than the limit of")]
    [InlineData(Misbehaviour.NeverEndBody, "more than the limit of")]
    public void Launch_ListedFileStalls_FailsItWithinTheTimeoutsAndTheNextLaunchFetchesOnlyIt(Misbehaviour behaviour, string expected)
    {
        using var trickle = new MisbehavingServer(behaviour);
        _site.Publish("1.0.0");
        _site.Serve($"location = /Android/1.0.0/StreamingAssets/System.dll.bytes {{ proxy_pass {trickle.Url}; proxy_buffering off; }}");

        var launch = _site.Launch(Guard, s_guardTimeouts);

        Assert.Contains("System.dll.bytes下载失败！", launch.Lines);
        Assert.Contains(expected, launch.AllText, StringComparison.Ordinal);
        Assert.DoesNotContain(_site.LocalFiles(), f => f.Contains(".partial-", StringComparison.Ordinal));
        // A first install that did not complete installs nothing: the other files wait in the staging folder.
        Assert.DoesNotContain(_site.LocalFiles(), f => !f.StartsWith("update.staging/", StringComparison.Ordinal));
        Assert.True(launch.StillLoading, launch.ToString());

        _site.Serve();
        var next = _site.Launch(Guard);

        Assert.Equal(["System.dll.bytes"], next.Downloaded);
        Assert.True(next.EnteredGame, next.ToString());
    }
}
