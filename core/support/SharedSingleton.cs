/// <summary>
/// Lazy one-per-process instance of <typeparamref name="T"/> for the main thread only (no lock), made with
/// its public parameterless constructor on first read and never replaced.
/// </summary>
#pragma warning disable CA1050 // Game code reaches this base without a namespace.
public class Singleton<T>
#pragma warning restore CA1050
{
    /// <summary>The instance, or null before the first read.</summary>
    private static T? _sharedInstance;

    /// <summary>The instance, created on first read.</summary>
    /// <exception cref="MissingMethodException"><typeparamref name="T"/> has no public parameterless constructor.</exception>
    public static T sharedInstance
    {
        get
        {
            if (_sharedInstance is null)
            {
                Core.FrameworkReset.Track(typeof(Singleton<T>), static () => _sharedInstance = default);
                _sharedInstance = Activator.CreateInstance<T>();
            }
            return _sharedInstance;
        }
    }
}
