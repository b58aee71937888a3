using HotSync.Launcher.Update.Install;

/// <summary>
/// The installed version as the launch may play it without the server: found only when it is whole and
/// signed. It is read through the installed version's door (<see cref="InstalledVersion"/>), which settles
/// a switch an earlier launch left half done and takes the local version file and manifest only as
/// signed claims of one version; every start-up item must then read and match its signed entry.
/// </summary>
internal static class InstalledVersionToPlay
{
    /// <summary>The version folder ("1.0.2") of the whole, signed installed version, or null with the reason in <paramref name="problem"/>.</summary>
    public static string? Find(ContentTrust trust, out string problem)
    {
        ArgumentNullException.ThrowIfNull(trust);
        if (trust.Key is null)
        {
            problem = "without a content key no installed version can be told to be signed";
            return null;
        }
        if (InstalledVersion.OpenNow(trust, out var refusal) is not { } installed)
        {
            problem = refusal ?? "the installed version cannot be opened";
            return null;
        }
        if (installed.Version is not { } version)
        {
            problem = "no signed version file of this app stands in the hot-update directory";
            return null;
        }
        if (installed.Manifest is null)
        {
            problem = installed.ManifestProblem;
            return null;
        }
        if (installed.ReadWhole(out var missing) is null)
        {
            problem = "a start-up item of the installed version does not hold: " + missing;
            return null;
        }
        problem = "";
        return version.Folder;
    }
}
