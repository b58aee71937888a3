namespace HotSync.CrashHarness.Tests;

/// <summary>Where a case's update starts: nothing installed, or version 1.0.0 installed.</summary>
public enum StartingPoint
{
    FreshInstall,
    Upgrade,
}
