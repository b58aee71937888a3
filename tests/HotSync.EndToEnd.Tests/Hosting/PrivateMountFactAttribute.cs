using HotSync.TestSupport;

namespace HotSync.EndToEnd.Tests.Hosting;

/// <summary>A test that runs the launcher with mounts of its own; skipped, saying why, where the machine allows none.</summary>
public sealed class PrivateMountFactAttribute : FactAttribute
{
    public PrivateMountFactAttribute()
    {
        if (!PrivateMounts.Available)
        {
            Skip = PrivateMounts.UnavailableReason;
        }
    }
}
