using HotSync.TestSupport;

namespace HotSync.Samples.Tests;

/// <summary>
/// The real launcher against the published "hello" set: it downloads the content, enters the game,
/// and the sample's entry object takes over the window.
/// </summary>
public sealed class HelloLaunchTests : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(90);

    private readonly PublishedHello _published = new();

    public void Dispose() => _published.Dispose();

    [Fact]
    public void Launch_Headless_DownloadsTheSetAndEntersTheGame()
    {
        // Unpaced, the run ends once the view has closed over the game; the frame cap guards against a hang.
        var result = LauncherProcess.Run(["--headless", "--unpaced", "--max-frames", "3000", .. _published.LauncherArguments], s_timeout);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Single(result.OutputLines, l => l == "hello: entered game");
        // The loading view has closed; only the game's entry object is left.
        Assert.Contains("Scene at exit: Hello", result.OutputLines);
        var hotUpdate = Path.Combine(_published.DataPath, "com.hotsync.game");
        Assert.All(Directory.GetFiles(HelloContentSet.Directory), f =>
            Assert.Equal(File.ReadAllBytes(f), File.ReadAllBytes(Path.Combine(hotUpdate, Path.GetFileName(f)))));
    }

    [Fact]
    public void Launch_InWindow_ScreenshotShowsTheGreetingInsteadOfTheLoadingView()
    {
        var shot = _published.Combine("hello.png");

        var result = LauncherProcess.Run(["--max-frames", "200", "--screenshot", shot, .. _published.LauncherArguments], s_timeout, needsDisplay: true);

        Assert.True(result.ExitCode == 0, result.ToString());
        var image = PngImage.Load(shot);
        // The greeting's sky: its top colour across the top of the screen, its bottom colour at the bottom.
        var top = image.Count(0, 0, image.Width, 8, p => Near(p, 0x1B, 0x2A, 0x49, 6));
        Assert.True(top > image.Width * 8 * 0.95, $"{top} top-of-sky pixels");
        var bottom = image.Count(0, image.Height - 8, image.Width, 8, p => Near(p, 0x3E, 0x5C, 0x8A, 6));
        Assert.True(bottom > image.Width * 8 * 0.95, $"{bottom} bottom-of-sky pixels");
        // The title, in its own colour, in the band where the greeting puts it.
        var title = image.Count(0, (int)(image.Height * 0.30), image.Width, 64, p => Near(p, 0xFF, 0xF4, 0xD6, 20));
        Assert.True(title > 1500, $"{title} title pixels");
    }

    private static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;
}
