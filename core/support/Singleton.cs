using System.Diagnostics.CodeAnalysis;

namespace Core;

/// <summary>
/// Lazy one-per-process instance of <typeparamref name="T"/>, created at most once even when two
/// threads read <see cref="Instance"/> together. The slot can be replaced or cleared.
/// </summary>
public class Singleton<T> : IDisposable
    where T : class, new()
{
    /// <summary>The instance, or null until the next read of <see cref="Instance"/> creates one.</summary>
    private static T? m_instance;

    /// <summary>Guards the creation of <see cref="m_instance"/> only; reads of a filled slot skip it.</summary>
    private static readonly Lock m_lock = new();

    /// <summary>The instance, created on the first read after the slot was empty; writing null empties the slot.</summary>
    [AllowNull]
    public static T Instance
    {
        get
        {
            // Only the first read pays for the lock; later reads see the filled slot.
            if (Volatile.Read(ref m_instance) is null)
            {
                lock (m_lock)
                {
                    if (m_instance is null)
                    {
                        FrameworkReset.Track(typeof(Singleton<T>), static () => Volatile.Write(ref m_instance, null));
                        Volatile.Write(ref m_instance, new T());
                    }
                }
            }
            return m_instance!;
        }
        set => Volatile.Write(ref m_instance, value);
    }

    /// <summary>Empties the slot of <typeparamref name="T"/>, whichever instance it is called on.</summary>
    public virtual void Dispose()
    {
        Volatile.Write(ref m_instance, null);
    }
}
