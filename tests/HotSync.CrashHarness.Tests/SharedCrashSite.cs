namespace HotSync.CrashHarness.Tests;

/// <summary>
/// The one <see cref="CrashSite"/> of a test run, for every test class that needs it. Each class is a
/// collection of its own, so that the sweeps run side by side; building the site (two publishes, nginx
/// and an install) once keeps that from costing a site per class. The first class to start builds it and
/// the last to end removes it.
/// </summary>
public sealed class SharedCrashSite : IDisposable
{
    private static readonly Lock Gate = new();
    private static CrashSite? s_site;
    private static int s_users;

    private bool _disposed;

    public SharedCrashSite()
    {
        lock (Gate)
        {
            s_site ??= new CrashSite();
            s_users++;
            Site = s_site;
        }
    }

    public CrashSite Site { get; }

    public void Dispose()
    {
        lock (Gate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            if (--s_users == 0)
            {
                s_site!.Dispose();
                s_site = null;
            }
        }
    }
}
