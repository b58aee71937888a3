using HotSync.Platform.IO;

namespace HotSync.Launcher.Hosting;

/// <summary>
/// The crash and I/O-error tests' switch: a fault plan in the environment variable HOTSYNC_FAULT_PLAN
/// (see <see cref="FaultPlan"/>). It exists for testing only; when the variable is not set, as on every
/// player's machine, no plan is installed and the fault points do nothing.
/// </summary>
public static class FaultPlanSetting
{
    /// <summary>Installs the plan the environment names, if any.</summary>
    /// <exception cref="SettingsException">The variable is set to something that is not a plan.</exception>
    public static void InstallFromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable(FaultPoints.VariableName);
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        try
        {
            FaultPoints.Install(FaultPlan.Parse(text));
        }
        catch (FormatException ex)
        {
            throw new SettingsException($"{FaultPoints.VariableName}: {ex.Message}", ex);
        }
    }
}
