using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using HotSync.TestSupport;

namespace HotSync.Template.Tests;

/// <summary>
/// From a packed release to a game of one's own and its updates, as a game developer goes: one game made
/// with "dotnet new hotsync-game" serves every step, each building on the one before.
/// </summary>
public sealed class TemplateGameTests : IDisposable
{
    private const string Changed = "Mono.dll.bytes";

    private readonly GeneratedGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public async Task NewGame_RunTestUpdateRollBackAndPlayerBuild_EachDoesWhatItsDocumentSays()
    {
        Succeeds(_game.Pack());
        Succeeds(_game.Dotnet(["new", "install", Path.Combine(_game.Feed, $"HotSync.Templates.{GeneratedGame.Version}.nupkg"), "--debug:custom-hive", _game.Hive], _game.Combine("work")));

        // A name the launch sequence gives to a module is refused.
        foreach (var taken in new[] { "Mono", "Core", "Assembly-CSharp" })
        {
            var refused = _game.Dotnet(["new", "hotsync-game", "-n", taken, "-o", _game.Combine("refused", taken), "--debug:custom-hive", _game.Hive], _game.Combine("work"));
            Assert.True(refused.ExitCode != 0, refused.ToString());
            Assert.Contains("--name-is-a-module-name-choose-another", refused.StandardError + refused.StandardOutput, StringComparison.Ordinal);
            var output = _game.Combine("refused", taken);
            Assert.True(!Directory.Exists(output) || !Directory.EnumerateFileSystemEntries(output, "*", SearchOption.AllDirectories).Any(), $"{taken}: files were made");
        }

        // Made in a folder whose path holds what a shell, MSBuild, NuGet or sed reads as syntax; every step
        // below runs in it.
        Succeeds(_game.Dotnet(["new", "hotsync-game", "-n", GeneratedGame.Name, "--hotsync-feed", _game.Feed, "--debug:custom-hive", _game.Hive], _game.Work));
        var settings = File.ReadAllText(Path.Combine(_game.Root, "Launcher", "StreamingAssets", "settings.json"));
        Assert.Contains($"\"applicationIdentifier\": \"{GeneratedGame.AppId}\"", settings, StringComparison.Ordinal);
        Assert.Contains($"\"title\": \"{GeneratedGame.Name}\"", settings, StringComparison.Ordinal);
        Assert.Contains($"\"version\": \"{GeneratedGame.Version}\"", File.ReadAllText(Path.Combine(_game.Root, ".config", "dotnet-tools.json")), StringComparison.Ordinal);

        // Without the release's packages the first build says, in a few lines, where they come from.
        var away = _game.Feed + "-away";
        Directory.Move(_game.Feed, away);
        var missing = _game.Script("run.sh");
        Directory.Move(away, _game.Feed);
        Assert.True(missing.ExitCode != 0, missing.ToString());
        var said = missing.StandardOutput + missing.StandardError;
        Assert.InRange(said.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length, 1, 4);
        Assert.Contains("--hotsync-feed", said, StringComparison.Ordinal);
        Assert.Contains("scripts/pack.sh", said, StringComparison.Ordinal);

        // Its own run script without a display: built, signed with a new development key, published as
        // 1.0.0, served and entered in a window on the virtual display it starts; Esc pauses, Q quits.
        var first = new Launch(await PlayInVirtualWindowAsync());
        Assert.True(first.Result.ExitCode == 0, first.ToString());
        Assert.Contains($"{GeneratedGame.Name}: entered game", first.Result.OutputLines);
        Assert.Contains($"{GeneratedGame.Name}: paused", first.Result.OutputLines);
        Assert.Contains($"{GeneratedGame.Name}: playing on", first.Result.OutputLines);
        // Quiet builds are quiet.
        Assert.DoesNotContain("Build succeeded", first.Result.StandardOutput, StringComparison.Ordinal);
        Assert.Equal(
            Directory.GetFiles(Path.Combine(_game.Root, "artifacts", "content", "game")).Select(Path.GetFileName).Order(StringComparer.Ordinal),
            first.Downloaded.Order(StringComparer.Ordinal));
        // "It builds with no warning": a compiler or NuGet warning prints its code (warning CS1234, NU1603).
        Assert.DoesNotMatch(@"warning [A-Z]{2,}[0-9]+", first.Result.StandardOutput);
        var tests = _game.Script("test.sh");
        Succeeds(tests);
        Assert.Contains("Passed!", tests.StandardOutput, StringComparison.Ordinal);

        // One module's source changed and published as 1.0.1: the next launch downloads that module alone.
        var view = Path.Combine(_game.Root, "Modules", "Mono", "CatchView.cs");
        File.WriteAllText(view, File.ReadAllText(view).Replace("Score {0}", "Stars {0}", StringComparison.Ordinal));
        var update = new Launch(_game.Script("run.sh", "--version", "1.0.1", "--headless", "--max-frames", "900"));
        Assert.True(update.EnteredGame, update.ToString());
        Assert.Equal([Changed], update.Downloaded);

        // Rolled back to 1.0.0 as 1.0.2, for the app 1.0.0 was published for: the earlier module comes
        // back with one download.
        Succeeds(_game.Dotnet(["hotsync", "rollback", "--to", "1.0.0", "--version", "1.0.2", "--out", _game.ServerRoot, "--key", _game.DevPrivateKey]));
        using var server = new NginxServer(_game.ServerRoot, https: false);
        var player = Path.Combine(_game.Root, ".dev", "player");
        var rollback = new Launch(_game.Program(_game.DevLauncher, "--asset-url", server.BaseUrl, "--data-dir", player, "--content-public-key", _game.DevPublicKey, "--headless", "--unpaced"));
        Assert.True(rollback.EnteredGame, rollback.ToString());
        Assert.Equal([Changed], rollback.Downloaded);
        Assert.Equal(
            File.ReadAllBytes(Path.Combine(_game.ServerRoot, "Android", "1.0.0", "StreamingAssets", Changed)),
            File.ReadAllBytes(Path.Combine(player, GeneratedGame.AppId, Changed)));

        // A player build: refused with the development key, made with the release key.
        var withDevKey = _game.Script("package-launcher.sh", "--public-key", _game.DevPublicKey);
        Assert.True(withDevKey.ExitCode == 2, withDevKey.ToString());
        Assert.Contains("is the development key", withDevKey.StandardError, StringComparison.Ordinal);
        var release = _game.Combine("release");
        Succeeds(_game.Dotnet(["hotsync", "keygen", "--out", release]));
        var dist = _game.Combine("dist");
        // Players fetch from a server of their own, which only the release key signs for.
        var releaseRoot = _game.Combine("release-server");
        Directory.CreateDirectory(releaseRoot);
        using var releaseServer = new NginxServer(releaseRoot, https: false);
        Succeeds(_game.Script("package-launcher.sh", "--public-key", Path.Combine(release, "content-signing.pub.pem"), "--asset-url", releaseServer.BaseUrl, "--out", dist));
        Assert.True(File.Exists(Path.Combine(dist, "linux-x64", "libraylib.so")));
        Assert.True(File.Exists(Path.Combine(dist, "win-x64", "raylib.dll")));
        Assert.True(File.Exists(Path.Combine(dist, "win-x64", GeneratedGame.Name + ".exe")));
        Assert.True(File.Exists(Path.Combine(dist, "win-x64", "StreamingAssets", "settings.json")));
        // A shipped game tries a failed launch again and plays what it has when the server cannot be reached.
        var shipped = File.ReadAllText(Path.Combine(dist, "linux-x64", "StreamingAssets", "settings.json"));
        Assert.Contains("\"retryAfterFailureSeconds\": 5", shipped, StringComparison.Ordinal);
        Assert.Contains("\"playInstalledWhenServerUnreachable\": true", shipped, StringComparison.Ordinal);

        // The release key signs the version on the players' server; the player build, started from its folder, plays it.
        Succeeds(_game.Dotnet(["hotsync", "publish", Path.Combine(_game.Root, "artifacts", "content", "game"), "--version", "1.0.3", "--out", releaseRoot, "--key", Path.Combine(release, "content-signing.key.pem"), "--app-id", GeneratedGame.AppId]));
        var playerBuild = Path.Combine(dist, "linux-x64", GeneratedGame.Name);
        var played = new Launch(_game.Program(playerBuild, "--data-dir", _game.Combine("player"), "--headless", "--unpaced"));
        Assert.True(played.EnteredGame, played.ToString());

        var unsigned = _game.Program(playerBuild, "--data-dir", _game.Combine("player"), "--headless", "--unpaced", "--allow-unsigned");
        Assert.True(unsigned.ExitCode == 2, unsigned.ToString());
        Assert.Contains("--allow-unsigned is a developer switch; this is a player build, which does not take it.", unsigned.StandardError, StringComparison.Ordinal);
        var help = _game.Program(playerBuild, "--help");
        Succeeds(help);
        Assert.Contains("--data-dir DIR", help.StandardOutput, StringComparison.Ordinal);
        Assert.All(["--asset-url", "--content-public-key", "--allow-unsigned", "--trust-cert"], s => Assert.DoesNotContain(s, help.StandardOutput, StringComparison.Ordinal));

        // The developer loop's turn on a save: the view module alone is built and published as the next
        // version, signed with the development key, keeping the newest three folders; the game plays it.
        File.WriteAllText(view, File.ReadAllText(view).Replace("Stars {0}", "Caught {0}", StringComparison.Ordinal));
        string[] step = ["--server", _game.ServerRoot, "--key", _game.DevPrivateKey, "--app-id", GeneratedGame.AppId, "Modules/Mono/CatchView.cs"];
        var turn = _game.Script("dev-step.sh", step);
        Succeeds(turn);
        Assert.Contains("Built Mono", turn.OutputLines);
        Assert.Contains("Published version 1.0.3", turn.OutputLines);
        Assert.Equal(["1.0.1", "1.0.2", "1.0.3"], Directory.GetDirectories(Path.Combine(_game.ServerRoot, "Android")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var reloaded = new Launch(_game.Program(_game.DevLauncher, "--asset-url", server.BaseUrl, "--data-dir", player, "--content-public-key", _game.DevPublicKey, "--headless", "--unpaced"));
        Assert.True(reloaded.EnteredGame, reloaded.ToString());
        Assert.Equal([Changed], reloaded.Downloaded);
        Assert.Equal(
            File.ReadAllBytes(Path.Combine(_game.Root, "Modules", "Mono", "bin", "Release", "net10.0", "Mono.dll")),
            File.ReadAllBytes(Path.Combine(player, GeneratedGame.AppId, Changed)));

        // A save that does not compile prints the compiler's error, publishes nothing and leaves the
        // error, its path from the game's folder, for a launcher that follows the server to draw.
        File.WriteAllText(view, File.ReadAllText(view).Replace("state.Misses);", "state.Misses)", StringComparison.Ordinal));
        var platformRoot = Path.Combine(_game.ServerRoot, "Android");
        var before = TreeSnapshot.Of(platformRoot);
        var broken = _game.Script("dev-step.sh", step);
        Assert.True(broken.ExitCode == 1, broken.ToString());
        Assert.Matches(@"^Modules/Mono/CatchView\.cs\(\d+,\d+\): error CS1002", broken.StandardError);
        Assert.Contains("dev: Mono did not build; nothing is published", broken.StandardError, StringComparison.Ordinal);
        Assert.Equal(before, TreeSnapshot.Of(platformRoot));
        var errors = Path.Combine(_game.ServerRoot, "build-errors.txt");
        Assert.Matches(@"^Modules/Mono/CatchView\.cs\(\d+,\d+\): error CS1002: ; expected\n$", File.ReadAllText(errors));

        // The loop as dev.sh runs it, the game's own tool staying up between saves: the mend, saved, is
        // compiled in memory and published, and the error is gone. It ends with the process it follows.
        using var launcherStandIn = Process.Start("sleep", "600");
        using var loopLines = new BlockingCollection<string>();
        var loop = Task.Run(() => _game.Dotnet(
            ["tool", "run", "hotsync", "dev", "Modules", "--out", _game.ServerRoot, "--key", _game.DevPrivateKey, "--app-id", GeneratedGame.AppId,
             "--while-running", launcherStandIn.Id.ToString(CultureInfo.InvariantCulture), "--full-step", "scripts/dev-step.sh"],
            loopLines.Add));
        NextLine(loopLines, loop, line => line.StartsWith("Watching Modules", StringComparison.Ordinal));
        File.WriteAllText(view, File.ReadAllText(view).Replace("state.Misses)", "state.Misses);", StringComparison.Ordinal));
        NextLine(loopLines, loop, line => line == "Built Mono");
        NextLine(loopLines, loop, line => line == "Published version 1.0.4");
        Assert.False(File.Exists(errors));
        launcherStandIn.Kill();
        Succeeds(await loop);
    }

    private static void Succeeds(ProcessResult result) => Assert.True(result.ExitCode == 0, result.ToString());

    /// <summary>
    /// scripts/run.sh with no display, as in a terminal without one: once the game is entered on the
    /// virtual display that the script names, Esc is pressed twice there and then Q.
    /// </summary>
    private async Task<ProcessResult> PlayInVirtualWindowAsync()
    {
        using var lines = new BlockingCollection<string>();
        var run = Task.Run(() => _game.Script("run.sh", lines.Add));
        var display = Regex.Match(
            NextLine(lines, run, line => line.StartsWith("Virtual display :", StringComparison.Ordinal)),
            @"^Virtual display (:\d+) \(screenshot: DISPLAY=:\d+ XAUTHORITY=(\S+) import -window root shot\.png;");
        Assert.True(display.Success, "the virtual display's line does not name it");
        var keys = new Dictionary<string, string> { ["DISPLAY"] = display.Groups[1].Value, ["XAUTHORITY"] = display.Groups[2].Value };
        NextLine(lines, run, line => line == $"{GeneratedGame.Name}: entered game");
        foreach (var (key, answer) in new[] { ("Escape", "paused"), ("Escape", "playing on") })
        {
            Succeeds(Command.Run("xdotool", ["key", key], _game.Root, keys));
            NextLine(lines, run, line => line == $"{GeneratedGame.Name}: {answer}");
        }
        Succeeds(Command.Run("xdotool", ["key", "q"], _game.Root, keys));
        return await run;
    }

    /// <summary>Waits for the next output line that <paramref name="match"/> takes, skipping the others.</summary>
    private static string NextLine(BlockingCollection<string> lines, Task<ProcessResult> run, Func<string, bool> match)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(5);
        while (DateTime.UtcNow < deadline)
        {
            if (lines.TryTake(out var line, TimeSpan.FromMilliseconds(200)))
            {
                if (match(line))
                {
                    return line;
                }
            }
            else if (run.IsCompleted)
            {
                throw new InvalidOperationException($"the command ended before the line it was waited for: {run.Result}");
            }
        }
        throw new TimeoutException("the command did not print the line it was waited for in 5 minutes");
    }
}
