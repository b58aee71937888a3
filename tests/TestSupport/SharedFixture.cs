namespace HotSync.TestSupport;

/// <summary>
/// The one <typeparamref name="T"/> of a test run, for every test class that takes a subclass of this as its
/// fixture. Each such class may be a collection of its own, so that they run side by side, while what is
/// costly to build is built once. The first class to start builds it and the last to end removes it.
/// </summary>
public abstract class SharedFixture<T> : IDisposable
    where T : class, IDisposable
{
    // One of each per closed type: a crash site and a Windows site are shared apart.
    private static readonly Lock Gate = new();
    private static T? s_site;
    private static int s_users;

    private bool _disposed;

    /// <param name="create">Builds the one <typeparamref name="T"/>, when no class holds it yet.</param>
    protected SharedFixture(Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        lock (Gate)
        {
            s_site ??= create();
            s_users++;
            Site = s_site;
        }
    }

    public T Site { get; }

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
