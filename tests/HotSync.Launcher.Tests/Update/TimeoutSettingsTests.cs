/*
 * Checks how time-outs travel from the settings file and the command line into HttpSettings.
 * Parsed options are laid over the loaded settings, the result is validated and then applied to a
 * fresh HttpSettings, whose defaults stay where no value was given. Unusable values end in a
 * SettingsException that names the setting.
 */
using HotSync.Launcher.Hosting;
using HotSync.Platform.Http;
using HotSync.TestSupport;

namespace HotSync.Launcher.Tests.Update;

/// <summary>The requests' time-outs from the settings file and the command line.</summary>
public sealed class TimeoutSettingsTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Timeouts_FileAndCommandLine_CommandLineWinsAndTheRestKeepTheDefaults()
    {
        var path = _dir.Combine(LauncherSettings.FileName);
        File.WriteAllText(path, """{ "timeouts": { "connectSeconds": 3, "overallSeconds": 120 } }""");
        // The overall time-out is in both sources, 120 in the file and 2.5 here, so 2.5 must win.
        // Connect comes only from the file, idle only from here, and headers from neither.
        var options = LaunchOptions.Parse(["--overall-timeout", "2.5", "--idle-timeout", "0.5"]);

        var settings = options.ApplyTo(LauncherSettings.Load(path)).Validated();
        var http = settings.Timeouts.ApplyTo(new HttpSettings());

        Assert.Equal(TimeSpan.FromSeconds(3), http.ConnectTimeout);
        Assert.Equal(new HttpSettings().HeadersTimeout, http.HeadersTimeout);
        Assert.Equal(TimeSpan.FromSeconds(0.5), http.IdleReadTimeout);
        Assert.Equal(TimeSpan.FromSeconds(2.5), http.OverallTimeout);
    }

    [Fact]
    public void Timeouts_NoneGiven_LeaveTheHttpDefaults()
    {
        // The file is never created: a missing settings file loads as settings without time-outs
        // instead of failing.
        var settings = LauncherSettings.Load(_dir.Combine("missing.json")).Validated();

        Assert.Equal(new HttpSettings(), settings.Timeouts.ApplyTo(new HttpSettings()));
    }

    /// <summary>
    /// The cases are zero, a negative number, a word, a number that is too large and an option
    /// without its value.
    /// </summary>
    [Theory]
    [InlineData("--headers-timeout", "0")]
    [InlineData("--headers-timeout", "-1")]
    [InlineData("--connect-timeout", "soon")]
    [InlineData("--overall-timeout", "1e9")]
    [InlineData("--idle-timeout")]
    public void Parse_UnusableTimeout_FailsNamingTheOption(params string[] args)
    {
        var error = Assert.Throws<SettingsException>(() => LaunchOptions.Parse(args));

        Assert.Contains(args[0], error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Validated_FileTimeoutNotPositive_FailsSayingWhich()
    {
        var path = _dir.Combine(LauncherSettings.FileName);
        File.WriteAllText(path, """{ "timeouts": { "idleReadSeconds": 0 } }""");

        var error = Assert.Throws<SettingsException>(() => LauncherSettings.Load(path).Validated());

        Assert.Contains("idle read time-out", error.Message, StringComparison.Ordinal);
    }
}
