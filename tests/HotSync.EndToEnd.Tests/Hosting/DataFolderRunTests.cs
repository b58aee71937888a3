/*
 * Runs the launcher as a separate process on data folders it cannot create, use or write, and
 * judges it by exit code, output and what is left on disk. A path that cannot serve as the folder
 * must end the run with code 2 and one explanation on standard error, while a folder that merely
 * refuses writes must still let the launcher run. Tests of the first kind build their paths in a
 * temporary directory; those that need published content or an installed version go through the
 * update site. Read-only and full disks are produced by a wrapper around the launcher process, so
 * the test itself can still prepare the folder beforehand and inspect it afterwards.
 */
using System.Text.Json.Nodes;
using HotSync.EndToEnd.Tests.Update;
using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Hosting;

/// <summary>
/// The real launcher on a data folder that cannot be used (not a folder, cannot be created) or cannot be
/// written (on a full disk, or read-only).
/// </summary>
public sealed class DataFolderRunTests : IDisposable
{
    /// <summary>
    /// Matched as a fragment of a longer message. The last test also uses it the other way round,
    /// to discard lines about the log file when it looks for the reason no update ran.
    /// </summary>
    private const string LogFileWarning = "Logs/launcher.log cannot be written";
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    private readonly UpdateSite _site = new();
    private readonly TempDirectory _dir = new();

    public void Dispose()
    {
        _site.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The temporary path is known only at run time, so the expected texts carry {data} and {dir},
    /// which the test fills in. With the name "file/more/data", {data} becomes that path under the
    /// temporary directory, and the message must still blame {dir}/file, the ancestor that is a
    /// file, not the missing "more".
    /// </summary>
    [Theory]
    [InlineData("a file in its place", "data", "--data-dir {data} cannot be used as the data folder: it is a file, not a folder.")]
    [InlineData("a folder under a file", "file/data", "--data-dir {data} cannot be created: {dir}/file is a file, not a folder.")]
    [InlineData("a folder two levels under a file", "file/more/data", "--data-dir {data} cannot be created: {dir}/file is a file, not a folder.")]
    [InlineData("a link to nothing", "link", "--data-dir {data} cannot be used as the data folder: it is a link to {dir}/gone, which does not exist.")]
    public void Run_DataDirThatIsNoFolder_ExitsTwoNamingTheOptionTheFolderAndWhy(string what, string name, string expected)
    {
        // Only the first case puts the file at the data path itself; in the others it is named
        // "file" and serves as the blocking ancestor, which the link case does not use.
        File.WriteAllText(_dir.Combine(what == "a file in its place" ? "data" : "file"), "not a folder");
        // The target "gone" is deliberately never created, which leaves the link dangling.
        File.CreateSymbolicLink(_dir.Combine("link"), _dir.Combine("gone"));
        var data = _dir.Combine(name.Split('/'));

        var result = LauncherProcess.Run(["--offline", "--headless", "--max-frames", "3", "--data-dir", data], s_timeout);

        Assert.True(result.ExitCode == 2, $"{what}: {result}");
        // Compares the whole of standard error, so an additional warning or a stack trace fails
        // the test too.
        Assert.Equal($"launcher: {expected.Replace("{data}", data, StringComparison.Ordinal).Replace("{dir}", _dir.Path, StringComparison.Ordinal)}\n", result.StandardError);
        Assert.DoesNotContain("Frames run", result.StandardOutput, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_dir.Combine("gone")), "a link's missing target is not made");
    }

    [Fact]
    public void Run_DataDirMissingTwoLevelsDeep_CreatesItAndLogsIntoIt()
    {
        // Neither "new" nor "new/data" exists yet, so the launcher has to create both levels.
        var data = _dir.Combine("new", "data");

        var result = LauncherProcess.Run(["--offline", "--headless", "--max-frames", "3", "--data-dir", data], s_timeout);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Frames run: 3", File.ReadAllText(Path.Combine(data, "Logs", "launcher.log")), StringComparison.Ordinal);
    }

    [PrivateMountFact]
    public void Run_DataDirUnderAReadOnlyFolder_ExitsTwoSayingItCannotBeCreatedAndWhy()
    {
        var readOnly = _dir.Combine("read-only");
        Directory.CreateDirectory(readOnly);
        var data = Path.Combine(readOnly, "data");

        var result = LauncherProcess.Run(["--offline", "--headless", "--max-frames", "3", "--data-dir", data], s_timeout,
            wrapper: PrivateMounts.ReadOnly(readOnly));

        Assert.True(result.ExitCode == 2, result.ToString());
        // Only the start is compared, up to the system's own wording for the refusal; whatever
        // follows it is left open.
        Assert.StartsWith($"launcher: --data-dir {data} cannot be created: Read-only file system", result.StandardError, StringComparison.Ordinal);
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void Run_DataPathOfTheSettingsFileIsAFile_ExitsTwoNamingTheSettingTheFolderAndWhy()
    {
        // The settings file is edited below, so the test works on its own copy of the launcher and
        // leaves the shared build untouched for other tests.
        var launcher = LauncherProcess.CopyTo(_dir.Combine("launcher"));
        var settingsPath = Path.Combine(Path.GetDirectoryName(launcher)!, "StreamingAssets", "settings.json");
        var data = _dir.Combine("data");
        File.WriteAllText(data, "not a folder");
        var settings = JsonNode.Parse(File.ReadAllText(settingsPath))!.AsObject();
        settings["dataPath"] = data;
        File.WriteAllText(settingsPath, settings.ToJsonString());

        // No --data-dir is passed, so the folder comes from the edited setting, and the message
        // must name the settings file instead of the option.
        var result = LauncherProcess.Run(["--offline", "--headless", "--max-frames", "3"], s_timeout, executable: launcher);

        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Equal($"launcher: DataPath in {settingsPath} {data} cannot be used as the data folder: it is a file, not a folder.\n", result.StandardError);
    }

    [PrivateMountFact]
    public void Exit_DataFolderOnAFullDisk_EndsWithCodeZeroAndSaysTheLogFileCannotBeWritten()
    {
        Directory.CreateDirectory(_site.DataPath);

        var result = LauncherProcess.Run(["--offline", "--headless", "--max-frames", "3", "--data-dir", _site.DataPath],
            TimeSpan.FromSeconds(60), wrapper: PrivateMounts.FullDisk(_site.DataPath, "Logs"));

        // Closing a log file whose last lines cannot be written must not fail the exit.
        Assert.True(result.ExitCode == 0, result.ToString());
        // The frame count must reach standard output even though the log file cannot take it.
        Assert.Contains("Frames run: 3", result.OutputLines);
        Assert.Contains(LogFileWarning, result.StandardError, StringComparison.Ordinal);
    }

    [PrivateMountFact]
    public void Launch_ReadOnlyDataFolder_StartsWithTheLogOnTheConsoleOnly()
    {
        _site.Publish("1.0.0");
        // This writable launch installs the version and creates the log file that is read next;
        // the read-only launch could do neither.
        Assert.True(_site.Launch().EnteredGame);
        var logFile = Path.Combine(_site.DataPath, "Logs", "launcher.log");
        var logBefore = File.ReadAllBytes(logFile);

        var launch = _site.LaunchThrough(PrivateMounts.ReadOnly(_site.DataPath));

        Assert.Contains(LogFileWarning, launch.Result.StandardError, StringComparison.Ordinal);
        Assert.Contains("the log goes to the console only", launch.Result.StandardError, StringComparison.Ordinal);
        Assert.Contains(launch.Lines, l => l.StartsWith("Scene at exit: ", StringComparison.Ordinal));
        // Equal bytes show that the read-only launch neither appended to the earlier log nor
        // truncated it.
        Assert.Equal(logBefore, File.ReadAllBytes(logFile));
    }

    // Needs the update's side as well: with Application.DataFolderWritable false the asset update does not
    // run, logs why and calls back true, so that the installed version is entered.
    [PrivateMountFact]
    public void Launch_ReadOnlyDataFolderWithAVersionInstalled_PlaysItAndSaysWhyNoUpdateRan()
    {
        _site.Publish("1.0.0");
        Assert.True(_site.Launch().EnteredGame);
        var installed = _site.LocalFiles().ToDictionary(f => f, _site.LocalBytes, StringComparer.Ordinal);
        // The additional file makes 1.0.1 differ from the installed 1.0.0, so there is something
        // to download and the empty download list below means that the update was skipped.
        File.WriteAllText(Path.Combine(_site.Content, "extra.bin"), "a file of the next version");
        _site.Publish("1.0.1");

        var launch = _site.LaunchThrough(PrivateMounts.ReadOnly(_site.DataPath));

        Assert.True(launch.EnteredGame, launch.ToString());
        Assert.Empty(launch.Downloaded);
        // The reason the system gives for refusing writes reaches the log line that says why no update ran.
        Assert.Contains(launch.AllText.Split('\n'),
            l => l.Contains("Read-only file system", StringComparison.Ordinal) && !l.Contains(LogFileWarning, StringComparison.Ordinal));
        // The names reveal files added or removed, and the bytes compared next reveal changed
        // contents; together they show the installed version intact.
        Assert.Equal(installed.Keys, _site.LocalFiles());
        Assert.All(installed, file => Assert.Equal(file.Value, _site.LocalBytes(file.Key)));
    }
}
