using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Game;

/// <summary>
/// The real launcher in a window (a virtual display when there is none) downloads the game, enters
/// it, and its last frame shows the game's scene: the night sky, the ship and the HUD, with no trace
/// of the loading screen.
/// </summary>
public sealed class GameWindowTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Screenshot_AfterEnteringTheGame_ShowsTheGameSceneNotTheLoadingScreen()
    {
        Assert.True(NginxServer.IsInstalled, "nginx is needed (scripts/install-deps.sh installs it)");
        var root = _dir.Combine("server");
        HotSyncTool.Publish(GameContent.FirstVersion, "1.0.0", root);
        using var server = new NginxServer(root);
        var shot = _dir.Combine("game.png");

        var result = LauncherProcess.Run(
            ["--max-frames", "300", "--asset-url", server.BaseUrl, "--trust-cert", server.CaCertificatePemPath,
                "--data-dir", _dir.Combine("player"), "--screenshot", shot, "--allow-unsigned"],
            TimeSpan.FromSeconds(120), needsDisplay: true);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Scene at exit: Starfall", result.OutputLines);
        var image = PngImage.Load(shot);
        // The loading view's blue bar sat in this box. (Light pixels alone prove nothing here: a round
        // that ended before the last frame shows its white game-over text in the same place; the dark
        // sky below rules out the loading view's light background.)
        var (barBox, barPixels) = Count(image, 340, 396, 600, 90, p => Near(p, 0x2F, 0x6F, 0xED, 16));
        Assert.True(barPixels < barBox / 100, $"{barPixels} of {barBox} pixels where the loading bar was have its blue");
        // The night sky: a dark band across the top, below the HUD text.
        var (skyBox, darkSky) = Count(image, 0, 80, 1280, 60, p => p.R < 60 && p.G < 60 && p.B < 90);
        Assert.True(darkSky > skyBox * 0.9, $"{darkSky} of {skyBox} sky pixels are dark");
        // The ship waits in the middle of its line (the night theme's cyan hull) below the HUD's light text
        // in the top-left corner ("SCORE 0"), unless a rock has already ended the round: a loaded machine
        // runs the 300 frames slowly, and the game keeps wall-clock time, so its game-over text may stand
        // in the middle of the screen instead.
        var (_, hull) = Count(image, 600, 610, 80, 80, p => Near(p, 0x5C, 0xE1, 0xE6, 40));
        var (_, text) = Count(image, 20, 14, 140, 40, IsLight);
        var (_, gameOverText) = Count(image, 340, 300, 600, 200, IsLight);
        Assert.True((hull > 150 && text > 80) || gameOverText > 500,
            $"{hull} ship-coloured pixels around the ship's place, {text} light HUD text pixels, {gameOverText} light pixels of a game-over text");
    }

    private static bool IsLight((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B > 200;

    private static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    private static (int Total, int Matching) Count(PngImage image, int x, int y, int w, int h, Func<(byte R, byte G, byte B, byte A), bool> match) =>
        (w * h, image.Count(x, y, w, h, match));
}
