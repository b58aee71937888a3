/*
 * Builds the text that --help prints below the option list, by loading the settings file as a
 * launch does and reporting what came out. Defaults settles on one settings object plus a note on
 * the state of the file, then fills a template from both, with Recovery and CheckInterval wording
 * the entries that may be unset. Command-line options are not applied, so the values are those of
 * a launch without any.
 */
using HotSync.Platform.App;

namespace HotSync.Launcher.Hosting;

/// <summary>The part of the launcher's help that depends on its app package: where the settings come from and what they are.</summary>
public static class LaunchHelp
{
    /// <summary>
    /// Where the settings are read from, and the asset server and data folder that a launch without
    /// options uses, with the setting that names each and the compiled default.
    /// </summary>
    public static string Defaults(string settingsPath)
    {
        ArgumentNullException.ThrowIfNull(settingsPath);
        LauncherSettings settings;
        string fileState;
        if (!File.Exists(settingsPath))
        {
            (settings, fileState) = (new LauncherSettings(), " (not there: every setting takes its compiled default)");
        }
        else
        {
            // LauncherHost.Run calls this outside its own try, so an unusable file has to be
            // handled here for help to print at all. The values shown are then the compiled
            // defaults, with the error beside the path.
            try
            {
                (settings, fileState) = (LauncherSettings.Load(settingsPath), "");
            }
            catch (SettingsException ex)
            {
                (settings, fileState) = (new LauncherSettings(), $" (unusable, a launch stops: {ex.Message})");
            }
        }
        var dataFolder = settings.DataPath is { } dataPath
            ? $"{Path.GetFullPath(dataPath)} (DataPath)"
            : $"{Application.PersistentDataPath} (DataPath names none: the per-user folder, $XDG_DATA_HOME/{Application.ProductFolder})";
        return $"""
            settings: {settingsPath}{fileState}
              each option above replaces its entry for one launch
              asset server: {settings.AssetURL} (AssetURL; the compiled default is {LauncherSettings.DefaultAssetURL})
              data folder:  {dataFolder}
              update checks while playing: {CheckInterval(settings)}
              downloads at once: {settings.DownloadConcurrency} (DownloadConcurrency, or --download-concurrency; the compiled default is 1)
              after a failed launch: {Recovery(settings)}
              a cut transfer continued within the launch: up to {settings.DownloadRetries} times (DownloadRetries, or --download-retries; the compiled default is 0)
            """;
    }

    /// <summary>
    /// The parentheses around the first choice matter: without them the text about the server would
    /// join only the "not tried again" branch.
    /// </summary>
    private static string Recovery(LauncherSettings settings) =>
        (settings.RetryAfterFailureSeconds is { } retry
            ? FormattableString.Invariant($"tried again after {retry} s, twice as long each time up to {LauncherSettings.MaxRetrySeconds} s (RetryAfterFailureSeconds)")
            : "not tried again (RetryAfterFailureSeconds is not set)")
        + (settings.PlayInstalledWhenServerUnreachable
            ? "; without the server the installed version plays (PlayInstalledWhenServerUnreachable)"
            : "; without the server nothing plays (PlayInstalledWhenServerUnreachable is off)");

    /// <summary>
    /// Invariant formatting prints 90.5 with a point whatever the system's language.
    /// </summary>
    private static string CheckInterval(LauncherSettings settings) => settings.UpdateCheckSeconds is { } seconds
        ? FormattableString.Invariant($"every {seconds} s (UpdateCheckSeconds, at least {LauncherSettings.UpdateCheckFloorSeconds} s from the file)")
        : "off (UpdateCheckSeconds is not set)";
}
