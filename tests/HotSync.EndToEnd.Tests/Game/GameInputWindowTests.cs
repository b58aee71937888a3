using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Game;

/// <summary>
/// A player's input reaching the game in the launcher's window, on a virtual display of the test's
/// own: keys and clicks sent with xdotool, which sends a click's press and release at once, so that
/// both arrive between two frames.
/// </summary>
public sealed class GameInputWindowTests : IDisposable
{
    private static readonly TimeSpan s_start = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan s_step = TimeSpan.FromSeconds(15);

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Player_PausesAndResumes_ClicksForTheNextRound_AndQuitsWithQ()
    {
        using var display = Display();
        using var server = PublishGame();
        using var game = Launch(display, server);
        game.WaitFor("[Starfall] Round 1 started", s_start);

        display.XDoTool("key", "Escape");
        game.WaitFor("[Starfall] Paused", s_step);
        display.XDoTool("key", "Escape");
        game.WaitFor("[Starfall] Resumed", s_step);

        PlayUntilTheShipIsHit(display, game);
        // The game-over screen ignores clicks for a moment, so that the last shot's click does not skip it.
        Thread.Sleep(1000);
        display.XDoTool("mousemove", "640", "360");
        Thread.Sleep(200);
        display.XDoTool("click", "1");
        game.WaitFor("[Starfall] Round 2 started", s_step);

        display.XDoTool("key", "q");
        var exitCode = game.WaitForExit(s_step);

        Assert.True(exitCode == 0, game.ToString());
        var lines = game.Lines;
        Assert.Contains("The game asked to quit", lines);
        Assert.Contains(lines, l => l.StartsWith("Frames run: ", StringComparison.Ordinal));
        Assert.Contains("Scene at exit: Starfall", lines);
    }

    [Fact]
    public void Player_ClosesTheWindow_TheLauncherExitsWithCodeZero()
    {
        using var display = Display();
        using var server = PublishGame();
        using var game = Launch(display, server);
        game.WaitFor("[Starfall] Round 1 started", s_start);

        WindowCloseRequest.Send(display.Name, display.XDoTool("search", "--name", "^HotSync$").Split('\n')[0]);
        var exitCode = game.WaitForExit(s_step);

        Assert.True(exitCode == 0, game.ToString());
        Assert.Contains(game.Lines, l => l.StartsWith("Frames run: ", StringComparison.Ordinal));
        Assert.DoesNotContain("The game asked to quit", game.Lines);
    }

    private static VirtualDisplay Display()
    {
        Assert.True(VirtualDisplay.IsInstalled, "Xvfb is needed (scripts/install-deps.sh installs it)");
        Assert.True(VirtualDisplay.CanSendInput, "xdotool is needed (scripts/install-deps.sh installs it)");
        return new VirtualDisplay();
    }

    private NginxServer PublishGame()
    {
        Assert.True(NginxServer.IsInstalled, "nginx is needed (scripts/install-deps.sh installs it)");
        var root = _dir.Combine("server");
        HotSyncTool.Publish(GameContent.FirstVersion, "1.0.0", root);
        return new NginxServer(root);
    }

    private LauncherSession Launch(VirtualDisplay display, NginxServer server) => new(
        ["--asset-url", server.BaseUrl, "--trust-cert", server.CaCertificatePemPath, "--data-dir", _dir.Combine("player"), "--allow-unsigned"],
        display.Name);

    /// <summary>
    /// Sweeps the pointer to and fro, the ship following it, until a falling object meets the ship. The
    /// window lies at the display's top-left corner and covers it.
    /// </summary>
    private static void PlayUntilTheShipIsHit(VirtualDisplay display, LauncherSession game)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        var x = 0;
        while (!game.HasPrinted("[Starfall] Round 1 over: score 0, level 1, best 0"))
        {
            Assert.True(DateTime.UtcNow < deadline, "no falling object met the ship in two minutes\n" + game);
            display.XDoTool("mousemove", (200 + (x++ % 3 * 440)).ToString(System.Globalization.CultureInfo.InvariantCulture), "400");
            Thread.Sleep(150);
        }
    }
}
