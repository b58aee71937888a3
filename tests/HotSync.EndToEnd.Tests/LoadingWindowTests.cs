using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests;

/// <summary>
/// The real launcher in a window (a virtual display when there is none): a screenshot of its
/// last frame shows the bar and the status text where the loading view puts them.
/// </summary>
public sealed class LoadingWindowTests : IDisposable
{
    // The loading view's design size and where it puts the bar and the status text.
    private const float DesignWidth = 1280, DesignHeight = 720;
    private static readonly (float X, float Y, float W, float H) s_bar = (340, 400, 600, 24);
    private static readonly (float X, float Y, float W, float H) s_status = (340, 440, 600, 44);

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Screenshot_UpdateStillRunningAfterBarFilled_ShowsFullBarAndGreyStatusText()
    {
        // A server that never answers: the update is still waiting when the bar has filled.
        using var server = new MisbehavingServer(Misbehaviour.StallBeforeHeaders);
        // Its headers never come: the wait for them outlasts the run however slowly a loaded machine draws.
        var image = RunAndCapture("--asset-url", $"http://127.0.0.1:{server.Port}", "--allow-unsigned", "--headers-timeout", "600", "--overall-timeout", "600");

        var (barPixels, barFill) = Count(image, s_bar, IsBarFill);
        Assert.True(barFill > barPixels * 0.8, $"bar fill covers {barFill} of {barPixels} pixels");
        var (_, greyText) = Count(image, s_status, p => Near(p, 102, 102, 102, 24));
        Assert.True(greyText > 150, $"{greyText} grey status-text pixels");
    }

    [Fact]
    public void Screenshot_Offline_ShowsEmptyBarAndRedStatusText()
    {
        var image = RunAndCapture("--offline");

        var (_, barFill) = Count(image, s_bar, IsBarFill);
        Assert.Equal(0, barFill);
        var (barPixels, track) = Count(image, s_bar, p => Near(p, 0xCB, 0xD3, 0xDF, 12));
        Assert.True(track > barPixels * 0.8, $"empty track covers {track} of {barPixels} pixels");
        var (_, redText) = Count(image, s_status, p => p.R > 200 && p.G < 80 && p.B < 80);
        Assert.True(redText > 150, $"{redText} red status-text pixels");
    }

    private PngImage RunAndCapture(params string[] extra)
    {
        var shot = _dir.Combine("shot.png");
        var result = LauncherProcess.Run(
            ["--max-frames", "150", "--data-dir", _dir.Combine("data"), "--screenshot", shot, .. extra],
            TimeSpan.FromSeconds(90), needsDisplay: true);
        Assert.True(result.ExitCode == 0, result.ToString());
        return PngImage.Load(shot);
    }

    private static bool IsBarFill((byte R, byte G, byte B, byte A) p) => Near(p, 0x2F, 0x6F, 0xED, 16);

    private static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    /// <summary>Counts matching pixels inside a design-space rectangle, shrunk a little to skip its anti-aliased edge.</summary>
    private static (int Total, int Matching) Count(PngImage image, (float X, float Y, float W, float H) box, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        var scale = Math.Min(image.Width / DesignWidth, image.Height / DesignHeight);
        var offsetX = (image.Width - (DesignWidth * scale)) / 2;
        var offsetY = (image.Height - (DesignHeight * scale)) / 2;
        var x = (int)(offsetX + ((box.X + 14) * scale));
        var y = (int)(offsetY + ((box.Y + 4) * scale));
        var w = (int)((box.W - 28) * scale);
        var h = (int)((box.H - 8) * scale);
        return (w * h, image.Count(x, y, w, h, match));
    }
}
