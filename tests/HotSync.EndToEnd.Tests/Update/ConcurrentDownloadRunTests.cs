using System.Globalization;
using System.Text.Json.Nodes;
using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Update;

/// <summary>
/// The real launcher downloading several files at once from nginx over HTTPS: it installs what one
/// download at a time installs, logs in the same order, and meets failures among many files the same way.
/// </summary>
public sealed class ConcurrentDownloadRunTests
{
    private const int ExtraFiles = 120;

    /// <summary>Adds many small files of differing sizes, some in folders, to the site's content set.</summary>
    private static void AddFiles(UpdateSite site, string tag)
    {
        for (var i = 0; i < ExtraFiles; i++)
        {
            var name = i % 5 == 0 ? Path.Combine("many", $"sub{i % 3}", $"f{i:D3}.bin") : Path.Combine("many", $"f{i:D3}.txt");
            var path = Path.Combine(site.Content, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, $"{tag} {i} " + new string((char)('a' + (i % 26)), 500 + (i * 997 % 40_000)));
        }
    }

    private static string Concurrency(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A fresh install and then an update of half the extra files, with <paramref name="concurrency"/> downloads at once.</summary>
    private static (Launch Fresh, Launch Update, Dictionary<string, string> Files) InstallAndUpdate(int concurrency)
    {
        using var site = new UpdateSite();
        AddFiles(site, "v1");
        site.Publish("1.0.0");
        var fresh = site.Launch(extra: ["--download-concurrency", Concurrency(concurrency)]);
        AddFiles(site, "v2");
        File.Delete(Path.Combine(site.Content, "many", "f001.txt"));
        site.Publish("1.0.1");
        var update = site.Launch(extra: ["--download-concurrency", Concurrency(concurrency)]);
        // The content is the same on both runs; the signed files differ, each signed by its site's own key.
        string[] signed = ["MD5.txt.sig", "versionInfo.txt"];
        var files = site.LocalFiles().ToDictionary(n => n, n => signed.Contains(n)
            ? "signed"
            : Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(site.LocalBytes(n))));
        return (fresh, update, files);
    }

    [Fact]
    public void Launch_EightAtOnce_InstallsWhatOneAtATimeInstallsAndLogsInTheSameOrder()
    {
        var one = InstallAndUpdate(1);

        var eight = InstallAndUpdate(8);

        Assert.True(eight.Fresh.EnteredGame, eight.Fresh.ToString());
        Assert.True(eight.Update.EnteredGame, eight.Update.ToString());
        Assert.Equal(one.Fresh.Downloaded, eight.Fresh.Downloaded);
        Assert.Equal(one.Update.Downloaded, eight.Update.Downloaded);
        // Every extra file changed but the one removed.
        Assert.True(eight.Update.Downloaded.Length >= ExtraFiles - 1, eight.Update.ToString());
        Assert.Equal(one.Files, eight.Files);
        Assert.DoesNotContain(eight.Files.Keys, name => name.StartsWith("update.", StringComparison.Ordinal));
    }

    [Fact]
    public void Launch_EightAtOnce_FilesMissingAmongMany_LogsEachUnderItsNameAndPlaysTheInstalledVersion()
    {
        using var site = new UpdateSite();
        site.Publish("1.0.0");
        site.Launch();
        var installedManifest = site.LocalBytes("MD5.txt");
        AddFiles(site, "v2");
        site.Publish("1.0.1");
        string[] missing = ["many/f004.txt", "many/sub2/f050.bin", "many/f117.txt"];
        foreach (var name in missing)
        {
            File.Delete(Path.Combine(site.Server.StreamingAssets("1.0.1"), name));
        }

        var launch = site.Launch(extra: ["--download-concurrency", "8"]);

        Assert.True(launch.EnteredGame, launch.ToString());
        Assert.Equal(missing.Order(StringComparer.Ordinal),
            launch.Lines.Where(l => l.EndsWith("下载失败！", StringComparison.Ordinal)).Select(l => l[..^"下载失败！".Length]).Order(StringComparer.Ordinal));
        foreach (var name in missing)
        {
            Assert.Contains(name + ": HTTP/1.1 404", launch.AllText, StringComparison.Ordinal);
        }
        Assert.Equal(installedManifest, site.LocalBytes("MD5.txt"));
        Assert.Equal(ExtraFiles - missing.Length, site.LocalFiles().Count(n => n.StartsWith("update.staging/many/", StringComparison.Ordinal)));

        // Once the files are there, the next launch fetches only those and installs the version.
        foreach (var name in missing)
        {
            File.Copy(Path.Combine(site.Content, name), Path.Combine(site.Server.StreamingAssets("1.0.1"), name));
        }
        var next = site.Launch(extra: ["--download-concurrency", "8"]);

        Assert.Equal(missing.Order(StringComparer.Ordinal), next.Downloaded.Order(StringComparer.Ordinal));
        Assert.Equal(site.ServerBytes("1.0.1", "MD5.txt"), site.LocalBytes("MD5.txt"));
        Assert.True(next.EnteredGame, next.ToString());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void Run_SettingsFileAskingForNoDownloads_ExitsTwoNamingTheSetting(int value)
    {
        using var dir = new TempDirectory();
        var launcher = LauncherProcess.CopyTo(dir.Combine("launcher"));
        var settingsPath = Path.Combine(Path.GetDirectoryName(launcher)!, "StreamingAssets", "settings.json");
        var settings = JsonNode.Parse(File.ReadAllText(settingsPath))!.AsObject();
        settings["downloadConcurrency"] = value;
        File.WriteAllText(settingsPath, settings.ToJsonString());

        var result = LauncherProcess.Run(["--offline", "--headless", "--max-frames", "3", "--data-dir", dir.Combine("data")],
            TimeSpan.FromSeconds(60), executable: launcher);

        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Contains("DownloadConcurrency must be a whole number of 1 or more", result.StandardError, StringComparison.Ordinal);
    }
}
