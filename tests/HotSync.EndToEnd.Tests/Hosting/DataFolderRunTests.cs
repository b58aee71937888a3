using HotSync.EndToEnd.Tests.Update;
using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Hosting;

/// <summary>The real launcher on a data folder that cannot be written: on a full disk, or read-only.</summary>
public sealed class DataFolderRunTests : IDisposable
{
    private const string LogFileWarning = "Logs/launcher.log cannot be written";

    private readonly UpdateSite _site = new();

    public void Dispose() => _site.Dispose();

    [PrivateMountFact]
    public void Exit_DataFolderOnAFullDisk_EndsWithCodeZeroAndSaysTheLogFileCannotBeWritten()
    {
        Directory.CreateDirectory(_site.DataPath);

        var result = LauncherProcess.Run(["--offline", "--headless", "--max-frames", "3", "--data-dir", _site.DataPath],
            TimeSpan.FromSeconds(60), wrapper: PrivateMounts.FullDisk(_site.DataPath, "Logs"));

        // Closing a log file whose last lines cannot be written must not fail the exit.
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Frames run: 3", result.OutputLines);
        Assert.Contains(LogFileWarning, result.StandardError, StringComparison.Ordinal);
    }

    [PrivateMountFact]
    public void Launch_ReadOnlyDataFolder_StartsWithTheLogOnTheConsoleOnly()
    {
        _site.Publish("1.0.0");
        Assert.True(_site.Launch().EnteredGame);
        var logFile = Path.Combine(_site.DataPath, "Logs", "launcher.log");
        var logBefore = File.ReadAllBytes(logFile);

        var launch = _site.LaunchThrough(PrivateMounts.ReadOnly(_site.DataPath));

        Assert.Contains(LogFileWarning, launch.Result.StandardError, StringComparison.Ordinal);
        Assert.Contains("the log goes to the console only", launch.Result.StandardError, StringComparison.Ordinal);
        Assert.Contains(launch.Lines, l => l.StartsWith("Scene at exit: ", StringComparison.Ordinal));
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
        File.WriteAllText(Path.Combine(_site.Content, "extra.bin"), "a file of the next version");
        _site.Publish("1.0.1");

        var launch = _site.LaunchThrough(PrivateMounts.ReadOnly(_site.DataPath));

        Assert.True(launch.EnteredGame, launch.ToString());
        Assert.Empty(launch.Downloaded);
        // The reason the system gives for refusing writes reaches the log line that says why no update ran.
        Assert.Contains(launch.AllText.Split('\n'),
            l => l.Contains("Read-only file system", StringComparison.Ordinal) && !l.Contains(LogFileWarning, StringComparison.Ordinal));
        Assert.Equal(installed.Keys, _site.LocalFiles());
        Assert.All(installed, file => Assert.Equal(file.Value, _site.LocalBytes(file.Key)));
    }
}
