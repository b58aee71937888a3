namespace HotSync.CrashHarness.Tests;

/// <summary>A <see cref="CrashSite"/> whose content also holds a large file that changes in 1.0.1, for the resume sweeps.</summary>
public sealed class ResumeSite : IDisposable
{
    /// <summary>Eight of a download's records long, so a cut lands between records most of the time.</summary>
    public const int LargeFileBytes = 32 * 1024 * 1024 + 4321;

    public CrashSite Site { get; } = new(LargeFileBytes);

    public void Dispose() => Site.Dispose();
}
